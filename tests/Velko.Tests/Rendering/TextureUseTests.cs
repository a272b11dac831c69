/*
 * Imports a prefab from JSON and checks that each texture its tree can draw with is handed to the
 * renderer during the import, before a frame is rendered. Source stands in for the asset store: it
 * serves sprites from a dictionary and a parsed skeleton, while the headless backend notes what
 * was prepared.
 */
using System.Text;
using Velko.Skeleton;

namespace Velko.Tests.Rendering;

public sealed class TextureUseTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_template_has_every_texture_its_tree_draws_with_prepared_as_it_loads_before_any_frame_draws()
    {
        var textures = new Dictionary<string, Texture2D>();
        // No part of the template or skeleton uses unused.png, so it must be missing from the
        // prepared list.
        foreach (string name in new[] { "bg.png", "world.png", "round.png", "arm.png", "fist.png", "unused.png" })
            textures[name] = new Texture2D(4, 4) { Name = name };
        var source = new Source(textures);
        const string Template = """
            { "name": "Screen", "components": [ { "type": "Image", "fields": { "sprite": "bg.png" } } ],
              "children": [
                { "name": "Hidden", "active": false, "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "world.png" } } ] },
                { "name": "Round", "components": [ { "type": "Mask", "fields": { "shape": "round.png" } },
                                                   { "type": "Image", "fields": { "sprite": "bg.png" } } ] },
                { "name": "Hero", "components": [ { "type": "SkeletonGraphic", "fields": { "skeletonData": "arm.skel.json" } } ] } ] }
            """;

        object? template = AssetKinds.Import("Screen.prefab.json", Encoding.UTF8.GetBytes(Template), source)!.Main;

        // Prepared is keyed by texture, so bg.png appears once though two images use it. Its
        // values hold the frames rendered at that moment, 0 for all.
        var renderer = (HeadlessRenderBackend)_player.Renderer;
        Assert.IsType<GameObject>(template);
        // The hidden child and both pictures of the skeleton's hand count: an inactive object or an
        // attachment not shown yet is drawn later without another load.
        Assert.Equal(["arm.png", "bg.png", "fist.png", "round.png", "world.png"], renderer.Prepared.Keys.Select(t => t.Name).Order());
        Assert.All(renderer.Prepared.Values, framesRendered => Assert.Equal(0, framesRendered));
        Assert.Equal(0, renderer.FramesRendered);
    }

    private sealed class Source(Dictionary<string, Texture2D> textures) : IAssetSource
    {
        public byte[]? TryReadBytes(string assetPath) => null;

        /// <summary>
        /// A skeleton image missing from the dictionary gives null and is accepted, while a sprite
        /// path missing from it throws, so a mistyped name in the template does not pass unnoticed
        /// here.
        /// </summary>
        public object? LoadAsset(string assetPath, Type type) => assetPath == "arm.skel.json"
            // The hand's open picture has no file: an attachment without a sprite uses no texture.
            ? SkeletonData.Parse(SkeletonFixture.Json, image => textures.TryGetValue(image, out Texture2D? t) ? Sprite.Create(t) : null, assetPath)
            : Sprite.Create(textures[assetPath]);
    }
}
