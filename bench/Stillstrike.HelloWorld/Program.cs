// Prints one line and exits, using nothing from the engine.
Console.WriteLine("hello, world");
