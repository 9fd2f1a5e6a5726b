using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Game.Tests.Window;

/// <summary>
/// The UI lays its glyphs out itself from the face's table; its widths must stay raylib's, which placed the
/// labels before, and letters the face lacks must show as raylib shows them.
/// </summary>
[Collection(WindowCollection.Name)]
public class FieldFaceWindowTests
{
    [WindowFact]
    public void The_face_measures_as_raylib_does_and_stands_in_a_question_mark_for_missing_letters()
    {
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, WindowCollection.Fast);
        var file = Array.Find(UiRenderer.FontCandidates, File.Exists);
        Assert.NotNull(file);
        var font = DistanceFont.Load(file, 64, [32, 63, 65, 86, 87, 97, 105, 0xE9, 0x2192]);
        try
        {
            var face = new FieldFace(font);
            foreach (var (text, size) in new[] { ("AVAWA", 40f), ("ia iai", 13f), ("é→?", 27.5f), ("", 20f) })
            {
                Assert.Equal(RL.MeasureTextEx(font, text, size, 0f).X, face.Measure(text, size), 3);
            }
            Assert.Equal(face.Glyph('?').Advance, face.Glyph('Z').Advance);
            Assert.Equal(face.Glyph('?').Uv0, face.Glyph(0x1F600).Uv0);
            Assert.NotEqual(face.Glyph('?').Uv0, face.Glyph('A').Uv0);
            Assert.True(face.Glyph('A').Drawn);
        }
        finally
        {
            RL.UnloadFont(font);
        }
    }
}
