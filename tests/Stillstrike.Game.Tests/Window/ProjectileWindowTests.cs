/*
 * Builds a small scene inside DesktopRunner's setup callback, runs it for 30 frames and examines
 * the saved screenshot. The camera is captured from the callback so that world points can be
 * projected once the run is over. Each telegraph is checked twice, by counting matching pixels
 * where it should be and by requiring none at a spot beside it.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies.Projectiles;

namespace Stillstrike.Game.Tests.Window;

/// <summary>The two telegraphs from the game's camera: a gunner's red aim line and a grenade's circle on the floor.</summary>
[Collection(WindowCollection.Name)]
public class ProjectileWindowTests
{
    /// <summary>
    /// Green must stay below 60 here but exceed 80 for the circle, so no pixel counts as both line
    /// and circle.
    /// </summary>
    private static bool IsAimRed((byte R, byte G, byte B) p) => p.R > 200 && p.G < 60 && p.B < 60;

    // The translucent red of the circle over the pale green floor.
    private static bool IsCircle((byte R, byte G, byte B) p) => p.R > 170 && p.G is > 80 and < 170 && p.B is > 60 and < 150 && p.R > p.G + 40;

    [WindowFact]
    public void An_armed_shot_draws_a_red_line_ahead_of_its_gunner_and_a_thrown_grenade_marks_a_red_circle()
    {
        var path = WindowCollection.TempPng("projectiles.png");
        var host = new GameHost(seed: 1, dataFolder: Path.GetDirectoryName(path));
        Camera? camera = null;
        var code = DesktopRunner.Run(host, WindowCollection.Fast with { Frames = 30, ScreenshotPath = path }, h =>
        {
            GameLayers.Apply(h);
            var floor = h.CreateObject("Floor");
            // Half the 0.5 thickness below zero puts the floor's top face at y 0, level with the
            // thrower and the grenade.
            floor.Transform.Position = new Vector3(0f, -0.25f, 3f);
            floor.Transform.LocalScale = new Vector3(16f, 0.5f, 20f);
            floor.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = PrimitiveMeshes.Cube;
                r.Material = new Material(Color.FromHex("#b9d3a8"), "floor");
                r.CastsShadow = false;
            });
            var offset = new Vector3(0f, 15f, -9f);
            var eye = h.CreateObject("Camera");
            eye.Transform.Position = offset;
            // The direction is target minus eye. Taking the look-ahead from MainScene keeps this
            // view in line with the game's own camera.
            eye.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, 0f, MainScene.CameraLookAhead) - offset, Vector3.UnitY);
            camera = eye.AddComponent<Camera>(c => c.FieldOfView = 50f);

            var gunner = h.CreateObject("Gunner");
            gunner.Transform.Position = new Vector3(-2f, 0f, -2f);
            var shot = h.Instantiate(ProjectileTemplates.Shot, new Vector3(-2f, 0f, 6f), Quaternion.Identity, configure: s =>
            {
                var tuning = s.GetComponent<Shot>()!;
                // No aiming time arms the shot at once, and a delay of 60 far outlasts the 30
                // frames, so the line is still showing when the screenshot is taken.
                tuning._aimingTime = 0f;
                tuning._delay = 60f;
            });
            // The gunner stands at z -2 and the shot at z 6, both at x -2, so the line runs along
            // z and passes the probe at z 5.
            shot.GetComponent<Shot>()!.Initialize(gunner.Transform, shot.Transform, 10f);

            var thrower = h.CreateObject("Grenadier");
            thrower.Transform.Position = new Vector3(3f, 0f, -2f);
            var grenade = h.Instantiate(ProjectileTemplates.Grenade, new Vector3(3f, 0f, 4f), Quaternion.Identity,
                configure: g => g.GetComponent<Grenade>()!._delay = 60f);
            grenade.GetComponent<Grenade>()!.Initialize(thrower.Transform, grenade.Transform, 10f);
        });
        Assert.Equal(0, code);
        var image = Screenshot.Load(path);

        // The probe is raised to muzzle height because the camera looks down at a slant: the floor
        // point beneath the line would land on different pixels.
        var onLine = camera!.WorldToScreenPoint(new Vector3(-2f, ProjectileTemplates.MuzzleHeight, 5f));
        var line = image.CountAround(IsAimRed, onLine, 20f);
        Assert.True(line > 20, $"{line} red pixels on the aim line at {onLine}");
        // This is 2.5 units to the side of the line at the same height and depth, where even one
        // red pixel fails the test.
        var beside = camera.WorldToScreenPoint(new Vector3(0.5f, ProjectileTemplates.MuzzleHeight, 5f));
        Assert.Equal(0, image.CountAround(IsAimRed, beside, 20f));

        var centre = camera.WorldToScreenPoint(new Vector3(3f, 0f, 4f));
        var circle = image.CountAround(IsCircle, centre, 25f);
        Assert.True(circle > 1500, $"{circle} circle pixels around the grenade's spot at {centre}");
        // One unit beyond the circle's rim along z, with a smaller search area than at the centre
        // so that it stays clear of the edge.
        var outside = camera.WorldToScreenPoint(new Vector3(3f, 0f, 4f + ProjectileTemplates.GrenadeRadius + 1f));
        Assert.Equal(0, image.CountAround(IsCircle, outside, 10f));
    }
}
