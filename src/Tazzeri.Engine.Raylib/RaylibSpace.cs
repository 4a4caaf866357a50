using System.Numerics;
using Rl = Raylib_cs;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Conversions between the engine's left-handed space (+Z forward) and Raylib's right-handed one (+Z toward the
/// viewer): the Z axis is mirrored. Only the drawing code uses these.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>A position or direction in Raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// An engine local-to-world matrix (row vectors) as a Raylib model matrix: mirrored on both sides (so winding
    /// and handedness are kept) and transposed into Raylib's column layout.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -m.M13;
        r.M23 = -m.M23;
        r.M31 = -m.M31;
        r.M32 = -m.M32;
        r.M43 = -m.M43;
        r.M34 = -m.M34;
        return Matrix4x4.Transpose(r);
    }

    /// <summary>An engine colour as 8-bit RGBA, clamped.</summary>
    public static Rl.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    /// <summary>An engine colour as a float vector for shaders.</summary>
    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
