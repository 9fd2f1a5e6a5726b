/*
 * Toggles a hundred mesh renderers through their objects and compares MeshRenderer.All with a
 * plain list that drops a renderer when it goes off and appends it when it comes on.
 */
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Rendering;

public class RendererRegistryTests
{
    [Fact]
    public void The_backend_sees_the_enabled_renderers_in_the_order_they_were_enabled_through_any_churn()
    {
        using var test = new TestHost();
        var host = test.Host;
        var objects = Enumerable.Range(0, 100).Select(i => host.CreateObject($"r{i}")).ToList();
        var renderers = objects.Select(o => o.AddComponent<MeshRenderer>()).ToList();
        var expected = new List<MeshRenderer>(renderers);
        var random = new Random(3);
        // Enough switching off, with reads between and without, for holes to be closed both ways.
        for (var round = 0; round < 40; round++)
        {
            for (var k = 0; k < 10; k++)
            {
                var i = random.Next(objects.Count);
                var on = !objects[i].ActiveSelf;
                objects[i].SetActive(on);
                // When switching on, the renderer is already absent, so this removes nothing and
                // the next line puts it last.
                expected.Remove(renderers[i]);
                if (on) expected.Add(renderers[i]);
            }
            // Rounds 0, 10, 20 and 30 read; ninety toggles then follow unread.
            if (round % 10 == 0) Assert.Equal(expected, MeshRenderer.All(host));
        }
        Assert.Equal(expected, MeshRenderer.All(host));
    }
}
