using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// The node forms of <see cref="GameObjectExtend"/>, published to scripts as methods of the node: each acts
/// on the node's scene object. Main thread only.
/// </summary>
public static class TransformExtend
{
    /// <summary>
    /// Searches from the node itself and not through its GameObject; the result is nullable, so
    /// callers must test it before chaining another call.
    /// </summary>
    public static Transform? FindChild(this Transform node, string path) => node.Find(path);

    public static void SetText(this Transform node, string text) => node.GameObject.SetText(text);

    public static string? GetText(this Transform node) => node.GameObject.GetText();

    public static void SetSprite(this Transform node, string path, bool isNative) => node.GameObject.SetSprite(path, isNative);

    public static void SetSpriteRenderer(this Transform node, string path) => node.GameObject.SetSpriteRenderer(path);

    public static void SetPercent(this Transform node, float v) => node.GameObject.SetPercent(v);

    public static void BtnInteractable(this Transform node, bool status) => node.GameObject.BtnInteractable(status);

    public static void PlayParticleSystem(this Transform node) => node.GameObject.PlayParticleSystem();

    public static void SetMaterial(this Transform node, Material material) => node.GameObject.SetMaterial(material);

    public static void SetMaterialColor(this Transform node, Color color) => node.GameObject.SetMaterialColor(color);

    public static Color GetMaterialColor(this Transform node) => node.GameObject.GetMaterialColor();

    public static void SetParticleSystemRenderer(this Transform node, string sortLayer, int sortOrder) =>
        node.GameObject.SetParticleSystemRenderer(sortLayer, sortOrder);

    public static void SetSkinnedMeshLayer(this Transform node, int layer) => node.GameObject.SetSkinnedMeshLayer(layer);

    public static void SetMeshLayer(this Transform node, int layer) => node.GameObject.SetMeshLayer(layer);

    public static void SetGOLayer(this Transform node, int layer) => node.GameObject.SetGOLayer(layer);

    public static void SetActive(this Transform node, bool active) => node.GameObject.SetActive(active);

    /// <summary>
    /// Show and Hide are SetActive with the argument fixed, so a change to activation has to be
    /// made in all three.
    /// </summary>
    public static void Show(this Transform node) => node.GameObject.SetActive(true);

    public static void Hide(this Transform node) => node.GameObject.SetActive(false);

    public static void SetSkeletonListener(this Transform node, [LuaStubType(GameObjectExtend.TrackCallback)] LuaFunction? startCall,
        [LuaStubType(GameObjectExtend.TrackCallback)] LuaFunction? completeCall, [LuaStubType(GameObjectExtend.TrackCallback)] LuaFunction? endCall) =>
        node.GameObject.SetSkeletonListener(startCall, completeCall, endCall);

    public static void ClearSkeletonListener(this Transform node) => node.GameObject.ClearSkeletonListener();

    /// <summary>
    /// The type number is passed on unchecked; the GameObject form gives it its meaning.
    /// </summary>
    public static void RemoveSkeletonListener(this Transform node, int type) => node.GameObject.RemoveSkeletonListener(type);
}
