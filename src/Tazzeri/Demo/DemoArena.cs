/*
 * Fills the bound world with either a playable arena or a fixed benchmark load. Both builders call
 * Common first for ambient light, camera, sun and ground, then add their objects, mostly through
 * Shape and Block. GameObjects are created without naming a world, so the host's world.Bind() must
 * be in force during the call. Object names are part of the contract: behaviours look up "Hero"
 * and the canvas looks up "Minimap Camera", so the arena has to be built before the canvas.
 */
using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri;

/// <summary>Builds the demo's 3D arena.</summary>
internal static class DemoArena
{
    public static void Build(World world)
    {
        Common(world, cameraHeight: 14f);
        // The fixed seed repeats the same scatter on each run.
        var rng = new Random(7);
        // Walls round a 24×24 floor.
        for (var i = -12; i <= 12; i += 2)
        {
            // Thirteen blocks a side, 2 long and centred 2 apart, meet end to end from -13 to 13.
            // The centre height 0.75 is half of 1.5, so they stand on y = 0.
            Block(new Vector3(i, 0.75f, 12f), new Vector3(2f, 1.5f, 0.6f), new Color(0.55f, 0.5f, 0.62f));
            Block(new Vector3(i, 0.75f, -12f), new Vector3(2f, 1.5f, 0.6f), new Color(0.55f, 0.5f, 0.62f));
            Block(new Vector3(12f, 0.75f, i), new Vector3(0.6f, 1.5f, 2f), new Color(0.55f, 0.5f, 0.62f));
            Block(new Vector3(-12f, 0.75f, i), new Vector3(0.6f, 1.5f, 2f), new Color(0.55f, 0.5f, 0.62f));
        }

        // Bushes, pillars and boxes.
        for (var i = 0; i < 24; i++)
        {
            var p = new Vector3(rng.NextSingle() * 20f - 10f, 0f, rng.NextSingle() * 20f - 10f);
            // Keeps the hero's start clear: (2, 0, 2) has length 2.83 and is dropped. Dropped
            // points are not replaced, so 24 is an upper bound. Both random draws come before this
            // test, so changing the radius leaves the other positions as they were.
            if (p.Length() < 3f)
            {
                continue;
            }

            switch (i % 4)
            {
                case 0:
                    Shape(MeshPrimitive.Sphere, p + new Vector3(0f, 0.5f, 0f), Vector3.One * 1.2f, new Color(0.25f, 0.6f, 0.3f));
                    break;
                case 1:
                    Shape(MeshPrimitive.Cylinder, p + new Vector3(0f, 1f, 0f), new Vector3(0.8f, 1f, 0.8f), new Color(0.8f, 0.75f, 0.6f));
                    break;
                case 2:
                    Block(p + new Vector3(0f, 0.4f, 0f), Vector3.One * 0.8f, new Color(0.75f, 0.45f, 0.2f));
                    break;
                default:
                    Shape(MeshPrimitive.Cone, p + new Vector3(0f, 0.75f, 0f), new Vector3(1f, 1.5f, 1f), new Color(0.3f, 0.5f, 0.85f));
                    break;
            }
        }

        var crate = Block(new Vector3(8f, 0.75f, -2.5f), Vector3.One * 1.5f, Color.White);
        crate.Name = "Crate";
        // Shape gives each object a material of its own, so the texture reaches this crate alone.
        // The null-forgiving marks rely on Shape having set both the renderer and its material.
        crate.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = DemoSprites.Checker();

        var flash = Block(new Vector3(4f, 0.6f, 3f), Vector3.One * 1.2f, new Color(0.9f, 0.2f, 0.25f));
        // HitFlash switches the material's flag on at 1 s and off at 1.25 s, both repeating every
        // 2 s, so the block is lit for a quarter second per cycle.
        flash.AddComponent<HitFlash>();
        Shape(MeshPrimitive.Ring, new Vector3(-4f, 0.15f, 3f), Vector3.One * 3f, new Color(1f, 0.85f, 0.2f));

        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(-4f, 0.2f, -4f);
        // Pitch -90 points the emitter up; the minimap camera below uses +90 to look down.
        fountain.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var emitter = fountain.AddComponent<ParticleEmitter>();
        // At 40 a second and lifetimes of 1 to 1.6 s, about 52 particles are alive once the flow
        // is steady.
        emitter.RateOverTime = 40f;
        emitter.StartSpeedMin = 6f;
        emitter.StartSpeedMax = 8f;
        emitter.ConeAngle = 35f;
        emitter.StartSizeMin = 0.2f;
        emitter.StartSizeMax = 0.4f;
        emitter.StartLifetimeMin = 1f;
        emitter.StartLifetimeMax = 1.6f;
        emitter.GravityModifier = 0.8f;
        emitter.ColorOverLifetime = Gradient.Between(new Color(0.4f, 0.8f, 1f), new Color(0.2f, 0.3f, 1f, 0f));
        emitter.SharedMaterial = new Material("Glow") { Blend = BlendMode.Additive };

        var beam = new GameObject("Beam");
        var line = beam.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-8f, 0.3f, 8f), new Vector3(-2f, 2f, 9f), new Vector3(4f, 0.3f, 8f)]);
        line.StartWidth = 0.25f;
        line.EndWidth = 0.05f;
        line.StartColor = new Color(1f, 0.3f, 0.9f);
        line.EndColor = new Color(0.3f, 0.9f, 1f);

        var hero = Shape(MeshPrimitive.Capsule, new Vector3(0f, 1f, 0f), Vector3.One, new Color(0.95f, 0.8f, 0.3f));
        // DemoFollowCamera and DemoStickLink find the hero by this exact name and do nothing if
        // the lookup fails, so a rename would stop them without an error.
        hero.Name = "Hero";
        var nose = Shape(MeshPrimitive.Cube, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.5f), new Color(0.2f, 0.2f, 0.25f));
        // Parented before it is placed, so the offset below is in the hero's space and replaces
        // the zero position passed to Shape. It sits towards +Z, the direction DemoWalker treats
        // as yaw 0, and so shows where the hero faces.
        nose.Transform.SetParent(hero.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0f, 0.45f, 0.45f);
        var trail = hero.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.5f;
        trail.StartColor = new Color(1f, 0.8f, 0.3f, 0.8f);
        trail.Time = 0.6f;
        hero.AddComponent<DemoWalker>();

        // World sprites: a ring flat on the ground under the hero, a sliced panel facing the camera.
        var marker = new GameObject("Marker");
        marker.Transform.SetParent(hero.Transform, worldPositionStays: false);
        // The hero's centre is at height 1, which puts the ring at 0.05, just clear of the ground
        // plane.
        marker.Transform.LocalPosition = new Vector3(0f, -0.95f, 0f);
        var ring = marker.AddComponent<SpriteRenderer>();
        ring.Sprite = DemoSprites.GroundRing();
        ring.Facing = SpriteFacing.Ground;
        var sign = new GameObject("Sign");
        sign.Transform.Position = new Vector3(6f, 2.2f, -2f);
        var panel = sign.AddComponent<SpriteRenderer>();
        panel.Sprite = DemoSprites.Panel();
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(3f, 0.8f);
        panel.Facing = SpriteFacing.Camera;

        // A top-down map of the arena drawn into a texture; the canvas shows it in a corner.
        var mapCamera = new GameObject("Minimap Camera");
        mapCamera.Transform.Position = new Vector3(0f, 30f, 0f);
        mapCamera.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var map = mapCamera.AddComponent<Camera>();
        map.Orthographic = true;
        // Matches the reach of the walls: the last block is centred at 12 and is 2 long, so it
        // ends at 13.
        map.OrthographicSize = 13f;
        map.Depth = -1f;
        map.BackgroundColor = new Color(0.05f, 0.05f, 0.08f);
        // DemoCanvas reads this texture back through the camera's TargetTexture and shows it in a
        // square frame.
        map.TargetTexture = new RenderTexture("Minimap", 256, 256);
    }

    /// <summary>The benchmark's fixed load: 300 lit primitives in a grid and a 100-particle emitter.</summary>
    public static void BuildBenchmark(World world)
    {
        Common(world, cameraHeight: 22f);
        var kinds = new[] { MeshPrimitive.Cube, MeshPrimitive.Sphere, MeshPrimitive.Capsule, MeshPrimitive.Cylinder, MeshPrimitive.Cone };
        // The ground plane from Common is the 300th primitive. There is no "Hero" here, so the
        // follow camera stays where it was placed.
        for (var i = 0; i < 299; i++)
        {
            // Twenty columns centred on zero, with the row from integer division: i = 45 is column
            // 5, row 2, giving x = -4.5 and z = -5, placed at (-6.3, 0.6, -7). The last row holds
            // 19.
            var x = i % 20 - 9.5f;
            var z = i / 20 - 7f;
            var hue = i / 299f;
            Shape(kinds[i % kinds.Length], new Vector3(x * 1.4f, 0.6f, z * 1.4f), Vector3.One * 0.7f,
                new Color(0.4f + 0.6f * hue, 0.9f - 0.5f * hue, 0.5f + 0.3f * MathF.Sin(i)));
        }

        var emitterObject = new GameObject("Particles");
        emitterObject.Transform.Position = new Vector3(0f, 1f, 0f);
        emitterObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var emitter = emitterObject.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 100;
        emitter.RateOverTime = 100f;
        // 100 a second living exactly 1 s settles at 100 particles, the same as the cap, so the
        // load is constant after the first second.
        emitter.StartLifetimeMin = emitter.StartLifetimeMax = 1f;
        emitter.StartSizeMin = emitter.StartSizeMax = 0.4f;
        emitter.StartColor = new Color(1f, 0.7f, 0.3f);
        emitter.SharedMaterial = new Material("Glow") { Blend = BlendMode.Additive };
    }

    private static void Common(World world, float cameraHeight)
    {
        var registry = RenderRegistry.Of(world);
        registry.AmbientColor = new Color(0.35f, 0.37f, 0.45f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Height 14 gives (0, 14, -11.2). The position must be set before LookAt, which aims from
        // it, and DemoFollowCamera later takes its offset from it.
        cameraObject.Transform.Position = new Vector3(0f, cameraHeight, -cameraHeight * 0.8f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        cameraObject.AddComponent<DemoFollowCamera>();

        var sun = new GameObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(55f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.9f;

        Shape(MeshPrimitive.Plane, Vector3.Zero, new Vector3(2.5f, 1f, 2.5f), new Color(0.36f, 0.42f, 0.32f)).Name = "Ground";
    }

    private static GameObject Block(Vector3 position, Vector3 size, Color color) => Shape(MeshPrimitive.Cube, position, size, color);

    /// <summary>
    /// Creates a new Material per call, so recolouring or texturing one object leaves the others
    /// alone. The object is named after its primitive until the caller renames it.
    /// </summary>
    private static GameObject Shape(MeshPrimitive primitive, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(primitive.ToString());
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Get(primitive);
        renderer.SharedMaterial = new Material(primitive.ToString()) { Color = color };
        return go;
    }
}
