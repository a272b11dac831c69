namespace Velko;

/// <summary>A collider that can bring its proxy up to date with its transform and fields.</summary>
internal interface IShapeOwner
{
    void RefreshProxy();
}
