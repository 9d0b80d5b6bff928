using System.Numerics;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Conversions between the game's left-handed frame and raylib's right-handed one: z is mirrored,
/// so a point (x, y, z) is drawn at (x, y, -z) and "right" in game maths stays right on screen.
/// </summary>
public static class Rl
{
    public static Vector3 V(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>A game rotation as seen in the mirrored frame.</summary>
    public static Quaternion Q(Quaternion game) => new(-game.X, -game.Y, game.Z, game.W);

    /// <summary>A game world matrix (row-vector convention) as a raylib model matrix for mirrored vertex data.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 gameWorld)
    {
        var m = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1);
        // mirror · world · mirror, so a vertex given in mirrored local space lands mirrored in the world
        return m * gameWorld * m;
    }

    public static Raylib_cs.Color C(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
