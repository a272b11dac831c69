namespace Velko.Skeleton;

/// <summary>A posed bone: local transform (setup plus animation) and the world transform worked out from it.</summary>
public sealed class Bone
{
    internal Bone(BoneData data) => Data = data;

    public BoneData Data { get; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    // World transform in skeleton space: [A B; C D] then translation (WorldX, WorldY).
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>World rotation in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * Mathf.Rad2Deg;

    internal void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld(Bone? parent)
    {
        float r = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (parent is null)
        {
            A = la; B = lb; C = lc; D = ld;
            WorldX = X;
            WorldY = Y;
            return;
        }
        A = parent.A * la + parent.B * lc;
        B = parent.A * lb + parent.B * ld;
        C = parent.C * la + parent.D * lc;
        D = parent.C * lb + parent.D * ld;
        WorldX = parent.A * X + parent.B * Y + parent.WorldX;
        WorldY = parent.C * X + parent.D * Y + parent.WorldY;
    }

    /// <summary>A point of this bone's space in skeleton space.</summary>
    public Vector2 LocalToWorld(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);
}
