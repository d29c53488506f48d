using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>A board cell, an enemy wave record or a snapshot record: a position and the unit held.</summary>
public sealed class Cell
{
    /// <summary>The held unit's kind id; 0 when empty.</summary>
    public int entityId;

    public Entity? entity;

    public Vector2 position;

    public SceneObject? entityObject;

    public void SetMob(Mob? mob)
    {
        if (mob != null)
        {
            entity = mob;
            entityId = mob.id;
            entityObject = mob.SceneObject;
        }
        else
        {
            entityId = 0;
            entity = null;
            entityObject = null;
        }
    }

    /// <summary>Whether a (live) unit stands here.</summary>
    public bool HasUnit => entity != null;

    public override string ToString() => "Cell" + BoardPositions.Format(position);
}

/// <summary>Text and equality of board positions.</summary>
public static class BoardPositions
{
    /// <summary>"(6.0, 2.0)": one decimal per coordinate.</summary>
    public static string Format(Vector2 p) =>
        "(" + p.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ", " + p.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ")";

    /// <summary>The platform's vector equality: squared distance below 9.99999944e-11.</summary>
    public static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 9.99999944e-11f;
}
