namespace Stillstrike.Engine.Storage;

/// <summary>
/// Writes whole files through <see cref="DataStorage.WriteAllTextSafe"/> on a thread of its own, so a frame that
/// saves does not wait for the disk's flushes. Files are written in the order they were handed over; a path handed
/// over again before its write began is written once, with the newer text. Outcomes wait in a list until the main
/// thread takes them (<see cref="TakeFinished"/>), so their callbacks run where the game's state lives.
/// </summary>
/// <remarks>
/// The writer thread is a foreground thread that exists only while there is work: the process cannot end with a
/// write handed over but not done, whichever way the main thread leaves. A process killed outright loses at most
/// the writes not yet renamed into place, and never leaves a half-written file (the write is atomic).
/// </remarks>
internal sealed class OffFrameWriter
{
    private readonly DataStorage _storage;
    private readonly object _gate = new();
    private readonly List<Job> _queue = new();
    private readonly List<Finished> _finished = new();
    private readonly List<Finished> _reporting = new();
    private bool _reportingNow;
    private Job? _writing;
    private bool _threadRunning;
    private volatile bool _anyFinished;

    private sealed class Job(string path, string contents, Action<Exception?>? done)
    {
        public readonly string Path = path;
        public string Contents = contents;
        public readonly List<Action<Exception?>> Done = done is null ? new() : new() { done };
    }

    private readonly record struct Finished(Action<Exception?> Done, Exception? Failure);

    public OffFrameWriter(DataStorage storage) => _storage = storage;

    /// <summary>Whether a write of <paramref name="path"/> is waiting or under way.</summary>
    public bool Holds(string path)
    {
        lock (_gate)
        {
            if (_writing is { } w && w.Path == path) return true;
            foreach (var job in _queue)
            {
                if (job.Path == path) return true;
            }
            return false;
        }
    }

    public void Write(string path, string contents, Action<Exception?>? done)
    {
        lock (_gate)
        {
            Job? waiting = null;
            foreach (var job in _queue)
            {
                if (job.Path == path) waiting = job;
            }
            if (waiting is not null)
            {
                waiting.Contents = contents;
                if (done is not null) waiting.Done.Add(done);
            }
            else
            {
                _queue.Add(new Job(path, contents, done));
            }
            if (_threadRunning) return;
            _threadRunning = true;
        }
        new Thread(Drain) { IsBackground = false, Name = "file writer" }.Start();
    }

    /// <summary>Returns once every write handed over so far is on disk (or has failed).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_queue.Count > 0 || _writing is not null) Monitor.Wait(_gate);
        }
    }

    /// <summary>Runs the callbacks of finished writes on the calling thread, in the order the writes finished.</summary>
    public void TakeFinished()
    {
        if (!_anyFinished || _reportingNow) return;
        // Moved into a kept list, not copied to a fresh array: a save whose write ends during play costs that frame
        // nothing. A callback that asks again finds this call under way; what finished meanwhile waits for the next.
        lock (_gate)
        {
            _reporting.AddRange(_finished);
            _finished.Clear();
            _anyFinished = false;
        }
        _reportingNow = true;
        try
        {
            foreach (var f in _reporting) f.Done(f.Failure);
        }
        finally
        {
            _reporting.Clear();
            _reportingNow = false;
        }
    }

    private void Drain()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _threadRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                job = _queue[0];
                _queue.RemoveAt(0);
                _writing = job;
            }
            Exception? failure = null;
            try
            {
                _storage.WriteAllTextSafe(job.Path, job.Contents);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = ex;
            }
            lock (_gate)
            {
                _writing = null;
                foreach (var done in job.Done) _finished.Add(new Finished(done, failure));
                if (job.Done.Count > 0) _anyFinished = true;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
