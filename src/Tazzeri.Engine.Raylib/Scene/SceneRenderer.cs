/*
 * Turns a render registry into GPU calls, camera by camera. DrawCamera runs one pass: clear the
 * rectangle, set the matrices in Begin3D, send the lights to both shaders, draw the meshes, then
 * the overlay of sprites, lines, trails and particles, and restore the state in End3D. Opaque
 * meshes go first and write depth, so that blended things behind them stay hidden. Overlay
 * geometry is worked out in engine space and mirrored in Vertex. The lists and arrays in the
 * fields are scratch space reused from pass to pass, and PrepareTextures has to run before Draw.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Draws every enabled camera of a world, in depth order, from its render registry: opaque meshes through the
/// lighting shader, transparent meshes back to front, then sprites, lines, trails and particles by sorting order.
/// Walks the registry's lists only; nothing allocates per frame once the lists have grown. Window thread only.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// In engine space, pointing the way the light travels. Used with a grey of 0.55 when the
    /// registry has no directional light.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private readonly LitShader _shader = new();
    private readonly LitShader _instancedShader = new(instanced: true);
    /// <summary>
    /// One array of matrices per primitive, created on first use. The arrays keep their size
    /// between frames, and _instanceCounts tells how many entries are in use.
    /// </summary>
    private readonly Matrix4x4[][] _instances = new Matrix4x4[Enum.GetValues<MeshPrimitive>().Length][];
    private readonly int[] _instanceCounts = new int[Enum.GetValues<MeshPrimitive>().Length];
    private readonly MeshLibrary _meshes = new();
    private readonly TextureCache _textures;
    private readonly Texture2D _dot;
    private readonly List<Camera> _cameras = [];
    private readonly List<Queued> _transparent = [];
    private readonly List<Queued> _overlay = [];
    private readonly Vector4[] _pointPositions = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[LitShader.MaxPointLights];

    public SceneRenderer(TextureCache textures)
    {
        // The cache is borrowed, so Dispose leaves it alone.
        _textures = textures;
        // A soft round dot for particles. Both colours are white and differ in alpha alone, so
        // filtered edges do not darken.
        var image = RL.GenImageGradientRadial(64, 64, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        _dot = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Key is the squared distance for transparent meshes and the sorting order for the overlay.
    /// </summary>
    private readonly record struct Queued(Renderer Renderer, float Key, int Sequence);

    /// <summary>Rasterises the sprites of world sprite renderers that have none yet; call before any pass.</summary>
    public void PrepareTextures(RenderRegistry registry)
    {
        var sprites = registry.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            if (sprites[i].Sprite is { } s)
            {
                _textures.Prepare(s);
            }
        }
    }

    /// <summary>Draws every camera; clears the screen when there is none.</summary>
    public void Draw(RenderRegistry registry, int screenWidth, int screenHeight)
    {
        registry.CopyCamerasByDepth(_cameras);
        // Without a camera no pass would clear the screen, and its old contents would stay.
        if (_cameras.Count == 0)
        {
            RL.ClearBackground(new RlColor(20, 22, 28, 255));
            return;
        }

        for (var i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(registry, _cameras[i], screenWidth, screenHeight);
        }
    }

    private void DrawCamera(RenderRegistry registry, Camera camera, int screenWidth, int screenHeight)
    {
        var targetTexture = camera.TargetTexture;
        int fboWidth = screenWidth, fboHeight = screenHeight;
        if (targetTexture is not null)
        {
            // Leaves before BeginTextureMode, so there is no texture mode to end.
            if (targetTexture.IsReleased)
            {
                return;
            }

            RL.BeginTextureMode(_textures.Target(targetTexture));
            fboWidth = targetTexture.Width;
            fboHeight = targetTexture.Height;
        }

        // The camera's rectangle is bottom-left based, like the GL viewport; the scissor wants it from the top.
        var rect = camera.PixelRect;
        int x = (int)MathF.Round(rect.X), y = (int)MathF.Round(rect.Y);
        int w = (int)MathF.Round(rect.Width), h = (int)MathF.Round(rect.Height);
        // An empty rectangle is skipped, since Begin3D divides by its height. This is no early
        // return, because EndTextureMode must still run.
        if (w > 0 && h > 0)
        {
            // On a target 720 high, y = 0 and h = 360 give a scissor top of 720 - 360 = 360, the
            // lower half.
            Clear(camera, x, fboHeight - (y + h), w, h);
            Begin3D(camera, x, y, w, h);
            SetLights(registry);
            DrawMeshes(registry, camera);
            DrawOverlay(registry, camera);
            End3D(fboWidth, fboHeight);
        }

        if (targetTexture is not null)
        {
            RL.EndTextureMode();
        }
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.Clear == CameraClear.Nothing)
        {
            return;
        }

        // A GL clear ignores the viewport but obeys the scissor, which keeps the areas of other
        // cameras intact.
        RL.BeginScissorMode(x, y, w, h);
        if (camera.Clear == CameraClear.SolidColor)
        {
            var c = RaylibSpace.ToRaylib(camera.BackgroundColor.WithAlpha(1f));
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // ClearScreenBuffers clears colour and depth together. Masking the colour writes
            // leaves a depth-only clear, so this camera draws over what is there. The mask must be
            // opened again, or later drawing would stay invisible.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        RL.EndScissorMode();
    }

    private static void Begin3D(Camera camera, int glX, int glY, int w, int h)
    {
        // Vertices still waiting in the batch belong to the old matrices and viewport, so they are
        // drawn before these change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(glX, glY, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var aspect = (double)w / h;
        // Keeps the two planes apart, as the projection divides by their distance: near 0.3 with
        // far 0.1 becomes far 0.31.
        var near = Math.Max(camera.NearClip, 0.01f);
        var far = Math.Max(camera.FarClip, near + 0.01f);
        if (camera.Orthographic)
        {
            // OrthographicSize is half the height: 5 at an aspect of 2 shows 20 by 10 units.
            var top = (double)camera.OrthographicSize;
            Rlgl.MultMatrixf(Raymath.MatrixOrtho(-top * aspect, top * aspect, -top, top, near, far));
        }
        else
        {
            Rlgl.MultMatrixf(Raymath.MatrixPerspective(double.DegreesToRadians(camera.FieldOfView), aspect, near, far));
        }

        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Eye, target and up are converted to Raylib's space before the matrix is built, to match
        // the converted meshes and vertices.
        var eye = RaylibSpace.ToRaylib(camera.ViewPosition);
        var target = RaylibSpace.ToRaylib(camera.ViewPosition + camera.ViewForward);
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, RaylibSpace.ToRaylib(camera.ViewUp)));
        Rlgl.EnableDepthTest();
    }

    private static void End3D(int fboWidth, int fboHeight)
    {
        // Flushes while the camera's matrices are still set. PopMatrix then brings back the
        // projection that Begin3D pushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, fboWidth, fboHeight);
    }

    private void SetLights(RenderRegistry registry)
    {
        var direction = DefaultLightDirection;
        var color = new Vector3(0.55f);
        var points = 0;
        var foundDirectional = false;
        var lights = registry.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            var c = RaylibSpace.Rgb(light.Color) * light.Intensity;
            if (light.Kind == LightKind.Directional)
            {
                // The first directional light in the registry wins and later ones are ignored.
                // Point lights are likewise taken in list order until four are found.
                if (!foundDirectional)
                {
                    foundDirectional = true;
                    direction = light.Direction;
                    color = c;
                }
            }
            else if (points < LitShader.MaxPointLights)
            {
                // The shader divides by the range in w, so it is kept at 0.01 or more.
                _pointPositions[points] = new Vector4(RaylibSpace.ToRaylib(light.Transform.Position), Math.Max(light.Range, 0.01f));
                _pointColors[points] = c;
                points++;
            }
        }

        var ambient = RaylibSpace.Rgb(registry.AmbientColor) * registry.AmbientIntensity;
        // Uniforms belong to a program, so both shaders need the same values.
        _shader.SetLights(RaylibSpace.ToRaylib(direction), color, ambient, _pointPositions.AsSpan(0, points), _pointColors.AsSpan(0, points));
        _instancedShader.SetLights(RaylibSpace.ToRaylib(direction), color, ambient, _pointPositions.AsSpan(0, points), _pointColors.AsSpan(0, points));
    }

    private void DrawMeshes(RenderRegistry registry, Camera camera)
    {
        _transparent.Clear();
        var eye = camera.ViewPosition;
        var meshes = registry.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var renderer = meshes[i];
            if (!camera.Sees(renderer.Layer))
            {
                continue;
            }

            // A renderer without a material fails this pattern and counts as opaque.
            if (renderer.SharedMaterial is { Blend: not BlendMode.Opaque })
            {
                // Measured to the renderer's position, not its nearest surface. Squaring keeps the
                // order: distances 3 and 5 become 9 and 25.
                _transparent.Add(new Queued(renderer, Vector3.DistanceSquared(eye, renderer.Transform.Position), i));
                continue;
            }

            if (!TryQueueInstance(renderer))
            {
                DrawMesh(renderer);
            }
        }

        // Draws what TryQueueInstance collected. The depth test settles the order among opaque
        // meshes, but they must be down before the transparent ones blend over them.
        DrawInstances();
        if (_transparent.Count == 0)
        {
            return;
        }

        _transparent.Sort(static (a, b) => b.Key.CompareTo(a.Key));
        Rlgl.DrawRenderBatchActive();
        // Transparent meshes are still tested against depth but do not write it, so one cannot
        // hide another drawn later.
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _transparent.Count; i++)
        {
            // The cast and the ! hold because the loop above adds mesh renderers with a material
            // and nothing else.
            var renderer = (MeshRenderer)_transparent[i].Renderer;
            RL.BeginBlendMode(renderer.SharedMaterial!.Blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            DrawMesh(renderer);
            RL.EndBlendMode();
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>Queues a built-in shape with a plain lit colour for one instanced draw per shape.</summary>
    private bool TryQueueInstance(MeshRenderer renderer)
    {
        var material = renderer.SharedMaterial;
        var primitive = renderer.Mesh.Primitive;
        // DrawInstances looks the mesh up by its primitive number, which cannot tell custom meshes
        // apart.
        if (primitive == MeshPrimitive.Custom)
        {
            return false;
        }

        var color = Color.White;
        if (material is not null)
        {
            // A batch shares one texture, emission and unlit switch, so a material that needs its
            // own is left to DrawMesh.
            if (material.Unlit || material.MainTexture is not null || (material.HighlightProperty is { } key && material.GetFloat(key) != 0f)
                || material.HasColor("_EmissionColor"))
            {
                return false;
            }

            color = material.Color.Clamped;
        }

        var m = RaylibSpace.ToRaylibModel(renderer.Transform.LocalToWorld);
        // The bottom row of the model matrix has room for the colour. Orange (1, 0.5, 0) goes to
        // M41 = 1, M42 = 0.5 and M43 = 0; the instanced vertex shader reads it as the tint and
        // then restores the row to 0, 0, 0, 1. Alpha is not carried, and the shader uses 1.
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        var k = (int)primitive;
        var list = _instances[k] ??= new Matrix4x4[64];
        // Doubles when full: the 65th instance grows 64 to 128. Resize puts a new array into the
        // slot, so list has to be read again.
        if (_instanceCounts[k] == list.Length)
        {
            Array.Resize(ref _instances[k], list.Length * 2);
            list = _instances[k];
        }

        list[_instanceCounts[k]++] = m;
        return true;
    }

    private void DrawInstances()
    {
        for (var k = 0; k < _instanceCounts.Length; k++)
        {
            var count = _instanceCounts[k];
            if (count == 0)
            {
                continue;
            }

            // Reset here so that the next camera starts with an empty batch.
            _instanceCounts[k] = 0;
            // White leaves the colour to the tint that the vertex shader takes from the matrix.
            _instancedShader.SetSurface(RlColor.White, Vector3.Zero, unlit: false);
            RL.DrawMeshInstanced(_meshes.Get(Mesh.Get((MeshPrimitive)k)), _instancedShader.Material, _instances[k], count);
        }
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        var material = renderer.SharedMaterial;
        if (material is null)
        {
            _shader.SetSurface(RlColor.White, Vector3.Zero, unlit: false);
        }
        else if (material.HighlightProperty is { } key && material.GetFloat(key) != 0f)
        {
            // A hit flash shows its colour at full strength, whatever the light.
            _shader.SetSurface(RaylibSpace.ToRaylib(material.HighlightColor), Vector3.Zero, unlit: true);
        }
        else
        {
            _shader.SetSurface(RaylibSpace.ToRaylib(material.Color), RaylibSpace.Rgb(material.Emission), material.Unlit);
        }

        // Null when there is no texture or the cache does not have it; the mesh is then drawn with
        // the white default.
        var textured = material?.MainTexture is { } t && _textures.TryGet(t, out var gpu, out _) ? gpu : (Texture2D?)null;
        if (textured is not null)
        {
            _shader.SetTexture(textured);
        }

        RL.DrawMesh(_meshes.Get(renderer.Mesh), _shader.Material, RaylibSpace.ToRaylibModel(renderer.Transform.LocalToWorld));
        if (textured is not null)
        {
            // The shared material goes on to the next draw, which may have no texture and would
            // pick up this one.
            _shader.SetTexture(null);
        }

    }

    private void DrawOverlay(RenderRegistry registry, Camera camera)
    {
        _overlay.Clear();
        // One counter runs through the four lists, so with equal sorting orders sprites come
        // before lines, then trails, then particles.
        var seq = 0;
        Queue(registry.Sprites, camera, ref seq);
        Queue(registry.Lines, camera, ref seq);
        Queue(registry.Trails, camera, ref seq);
        Queue(registry.Particles, camera, ref seq);
        if (_overlay.Count == 0)
        {
            return;
        }

        // List.Sort does not promise to keep equal items in order, so the sequence number decides
        // ties.
        _overlay.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Sequence.CompareTo(b.Sequence));
        // Depth and culling state apply when the batch is flushed, not when quads are added, hence
        // the flushes at both ends. Culling is off because a flat quad may be seen from behind,
        // and depth writes are off so that overlapping quads blend.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var eye = camera.ViewPosition;
        var right = Vector3.Transform(Vector3.UnitX, camera.ViewRotation);
        var up = camera.ViewUp;
        for (var i = 0; i < _overlay.Count; i++)
        {
            var renderer = _overlay[i].Renderer;
            var additive = renderer.SharedMaterial is { Blend: BlendMode.Additive };
            RL.BeginBlendMode(additive ? RlBlend.Additive : RlBlend.Alpha);
            var tint = renderer.SharedMaterial?.ResolveColor() ?? Color.White;
            switch (renderer)
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite, tint, right, up);
                    break;
                case LineRenderer line:
                    DrawLine(line, tint, eye);
                    break;
                case TrailRenderer trail:
                    DrawTrail(trail, tint, eye);
                    break;
                case ParticleEmitter emitter:
                    DrawParticles(emitter, tint, eye, right, up);
                    break;
            }

            RL.EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Queue<T>(RenderList<T> list, Camera camera, ref int seq) where T : Renderer, IRenderListItem
    {
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (camera.Sees(r.Layer))
            {
                _overlay.Add(new Queued(r, r.SortingOrder, seq++));
            }
        }
    }

    private void DrawSprite(SpriteRenderer renderer, Color tint, Vector3 cameraRight, Vector3 cameraUp)
    {
        if (renderer.Sprite is not { } sprite || !_textures.TryGet(sprite, out var texture, out var flipped))
        {
            return;
        }

        // The sprite's plane: a point at local (x, y) around the pivot is origin + x * axisX + y * axisY.
        var t = renderer.Transform;
        var m = t.LocalToWorld;
        Vector3 origin, axisX, axisY;
        // The matrix rows are the object's axes with its scale in them. Ground spans the sprite
        // over X and Z, Camera takes the view's axes and just the object's scale, and the default
        // spans it over X and Y.
        switch (renderer.Facing)
        {
            case SpriteFacing.Ground:
                origin = m.Translation;
                axisX = new Vector3(m.M11, m.M12, m.M13);
                axisY = new Vector3(m.M31, m.M32, m.M33);
                break;
            case SpriteFacing.Camera:
            {
                var scale = t.LossyScale;
                origin = t.Position;
                axisX = cameraRight * scale.X;
                axisY = cameraUp * scale.Y;
                break;
            }

            default:
                origin = m.Translation;
                axisX = new Vector3(m.M11, m.M12, m.M13);
                axisY = new Vector3(m.M21, m.M22, m.M23);
                break;
        }

        var size = renderer.DrawnSize;
        var pivot = sprite.Pivot;
        // The pivot is a fraction counted from the top left. A 2 x 1 sprite with pivot (0.5, 0)
        // spans x from -1 to 1 and y from 0 down to -1.
        var left = -pivot.X * size.X;
        var right = (1f - pivot.X) * size.X;
        var top = pivot.Y * size.Y;
        var bottom = -(1f - pivot.Y) * size.Y;
        // Four entries hold the edges of up to three columns or rows; a plain sprite uses the
        // first two.
        Span<float> xs = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        (xs[0], xs[1], us[0], us[1]) = (left, right, 0f, 1f);
        (ys[0], ys[1], vs[0], vs[1]) = (top, bottom, 0f, 1f);
        var columns = 1;
        var rows = 1;
        if (renderer.DrawMode == SpriteDrawMode.Sliced && sprite.HasBorder)
        {
            // Borders keep their size in world units; the middle stretches.
            var b = sprite.Border / sprite.PixelsPerUnit;
            // A border is capped at half the size so that opposite ones cannot cross: 0.8 on a
            // width of 1 becomes 0.5. The texture edges stay fractions of the image: 16 of 64
            // pixels gives 0.25.
            var bl = Math.Min(b.X, size.X * 0.5f);
            var br = Math.Min(b.Z, size.X * 0.5f);
            var bt = Math.Min(b.Y, size.Y * 0.5f);
            var bb = Math.Min(b.W, size.Y * 0.5f);
            (xs[0], xs[1], xs[2], xs[3]) = (left, left + bl, right - br, right);
            (us[0], us[1], us[2], us[3]) = (0f, sprite.Border.X / sprite.Width, 1f - sprite.Border.Z / sprite.Width, 1f);
            (ys[0], ys[1], ys[2], ys[3]) = (top, top - bt, bottom + bb, bottom);
            (vs[0], vs[1], vs[2], vs[3]) = (0f, sprite.Border.Y / sprite.Height, 1f - sprite.Border.W / sprite.Height, 1f);
            columns = rows = 3;
        }

        var flipU = renderer.FlipX;
        // Two flips cancel out: when the cache reports a flipped texture, FlipY means leaving v as
        // it is.
        var flipV = renderer.FlipY != flipped;
        var color = RaylibSpace.ToRaylib(renderer.Color * tint);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                float x0 = xs[col], x1 = xs[col + 1], y0 = ys[row], y1 = ys[row + 1];
                float u0 = us[col], u1 = us[col + 1], v0 = vs[row], v1 = vs[row + 1];
                if (flipU)
                {
                    (u0, u1) = (1f - u0, 1f - u1);
                }

                if (flipV)
                {
                    (v0, v1) = (1f - v0, 1f - v1);
                }

                Vertex(origin + axisX * x0 + axisY * y0, u0, v0);
                Vertex(origin + axisX * x0 + axisY * y1, u0, v1);
                Vertex(origin + axisX * x1 + axisY * y1, u1, v1);
                Vertex(origin + axisX * x1 + axisY * y0, u1, v0);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawLine(LineRenderer line, Color tint, Vector3 eye)
    {
        var count = line.PositionCount;
        if (count < 2)
        {
            return;
        }

        // A loop of 4 points has 4 segments, and the modulo below leads the last one from point 3
        // back to point 0; an open line has 3.
        var segments = line.Loop ? count : count - 1;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < segments; i++)
        {
            var p0 = line.GetWorldPosition(i);
            var p1 = line.GetWorldPosition((i + 1) % count);
            // Progress counts segments, not length: the second of 4 runs from 0.25 to 0.5.
            // Neighbours share the value at their joint, so width and colour meet there.
            var t0 = (float)i / segments;
            var t1 = (float)(i + 1) / segments;
            Strip(p0, p1, eye,
                float.Lerp(line.StartWidth, line.EndWidth, t0), float.Lerp(line.StartWidth, line.EndWidth, t1),
                Color.Lerp(line.StartColor, line.EndColor, t0) * tint, Color.Lerp(line.StartColor, line.EndColor, t1) * tint);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawTrail(TrailRenderer trail, Color tint, Vector3 eye)
    {
        var count = trail.PointCount;
        if (count < 2)
        {
            return;
        }

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // The age serves as the blend factor, 0 for the start look and 1 for the end look. Point
        // and age are carried over, so a point is read once.
        var p0 = trail.GetPoint(0, out var age0);
        for (var i = 1; i < count; i++)
        {
            var p1 = trail.GetPoint(i, out var age1);
            Strip(p0, p1, eye,
                float.Lerp(trail.StartWidth, trail.EndWidth, age0), float.Lerp(trail.StartWidth, trail.EndWidth, age1),
                Color.Lerp(trail.StartColor, trail.EndColor, age0) * tint, Color.Lerp(trail.StartColor, trail.EndColor, age1) * tint);
            p0 = p1;
            age0 = age1;
        }

        Rlgl.End();
    }

    private void DrawParticles(ParticleEmitter emitter, Color tint, Vector3 eye, Vector3 right, Vector3 up)
    {
        var particles = emitter.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        var trails = emitter.Trails;
        // Streaks are drawn first so that the dots lie on top of them.
        if (trails.Enabled)
        {
            // Untextured streaks: the white default texture, whatever the shapes texture is.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var head = emitter.GetWorldPosition(p);
                var speed = p.Velocity.Length();
                // A particle almost at rest has no direction for a streak, and the division by its
                // speed below would blow up.
                if (speed < 1e-4f)
                {
                    continue;
                }

                // The streak is as long as the path flown at this speed in a share of the
                // lifetime: 0.25 x 2 x speed 4 puts the tail 2 units behind.
                var tail = head - p.Velocity / speed * (trails.Lifetime * p.Lifetime * speed);
                var width = emitter.GetSize(p) * trails.WidthRatio;
                // Without a colour gradient the streak fades from white to clear.
                var headColor = (trails.ColorOverTrail?.Evaluate(0f) ?? Color.White) * emitter.GetColor(p) * tint;
                var tailColor = (trails.ColorOverTrail?.Evaluate(1f) ?? Color.White.WithAlpha(0f)) * emitter.GetColor(p) * tint;
                Strip(head, tail, eye, width, width * 0.3f, headColor, tailColor);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = emitter.GetWorldPosition(p);
            var half = emitter.GetSize(p) * 0.5f;
            var color = RaylibSpace.ToRaylib(emitter.GetColor(p) * tint);
            var r = right * half;
            var u = up * half;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(centre - r + u, 0f, 0f);
            Vertex(centre - r - u, 0f, 1f);
            Vertex(centre + r - u, 1f, 1f);
            Vertex(centre + r + u, 1f, 0f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One camera-facing quad from p0 to p1 (inside a Quads batch).</summary>
    private static void Strip(Vector3 p0, Vector3 p1, Vector3 eye, float width0, float width1, Color color0, Color color1)
    {
        var along = p1 - p0;
        var toEye = eye - (p0 + p1) * 0.5f;
        // At right angles to both the segment and the line of sight, so the quad shows its full
        // width to the eye.
        var side = Vector3.Cross(along, toEye);
        // Near zero when the segment has no length or points straight at the eye. Normalising
        // could then give NaN, so nothing is drawn.
        if (side.LengthSquared() < 1e-12f)
        {
            return;
        }

        side = Vector3.Normalize(side);
        var s0 = side * (width0 * 0.5f);
        var s1 = side * (width1 * 0.5f);
        var c0 = RaylibSpace.ToRaylib(color0);
        var c1 = RaylibSpace.ToRaylib(color1);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Vertex(p0 + s0, 0f, 0f);
        Vertex(p0 - s0, 0f, 1f);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Vertex(p1 - s1, 1f, 1f);
        Vertex(p1 + s1, 1f, 0f);
    }

    private static void Vertex(Vector3 engine, float u, float v)
    {
        // Vertex3f takes the texture coordinate and colour current at its call, so they are set
        // first. Negating Z mirrors engine space into Raylib's: (1, 2, 3) becomes (1, 2, -3), so
        // callers must not convert beforehand.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(engine.X, engine.Y, -engine.Z);
    }

    public void Dispose()
    {
        // These calls free GPU objects and need the GL context, so they must run before the window
        // closes.
        RL.UnloadTexture(_dot);
        _meshes.Dispose();
        _shader.Dispose();
        _instancedShader.Dispose();
    }
}
