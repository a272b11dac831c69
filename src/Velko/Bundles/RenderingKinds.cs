/*
 * Turns the bytes of image, material, font and audio assets into engine objects. Register binds
 * each suffix to an import method, which takes the asset path, the bytes and an IAssetSource and
 * returns an ImportedAsset. The image importer asks that source for a sidecar and the material
 * importer asks it for a texture, while the font importer goes through a cache file on disk. Those
 * font files are the only thing kept here from one import to the next. Malformed JSON raises an
 * exception rather than giving a partial result.
 */
using System.Text.Json;

namespace Velko;

/// <summary>
/// Importers for textures, sprites, materials, fonts and audio clips.
/// <list type="bullet">
/// <item>".png", ".jpg": the texture is the main object; its sprites are the sub-assets. A sidecar
/// "&lt;name&gt;.sprites.json" beside the image cuts a sheet:
/// <c>{"pixelsPerUnit":100,"sprites":[{"name":"ok","rect":[x,y,w,h],"pivot":[0.5,0.5],"border":[l,b,r,t]}]}</c>
/// (rect in texture pixels, pivot and border optional); without one, a single sprite covers the
/// whole texture and bears the file's name.</item>
/// <item>".mat.json": <c>{"shader":"Sprites/Default","color":[1,1,1,1],"mainTexture":"path",
/// "renderQueue":3000,"floats":{"_X":1},"colors":{"_Tint":"#FF0000"}}</c>, every member optional.</item>
/// <item>".ttf", ".otf": the font file is written once to the cache directory (the font reader
/// works on files) and opened from there.</item>
/// <item>".wav", ".ogg", ".mp3": an audio clip named after the file.</item>
/// </list>
/// </summary>
public static class RenderingKinds
{
    /// <summary>Registers the importers; <see cref="AssetKinds"/> does this once.</summary>
    public static void Register()
    {
        AssetKinds.Register(".png", ImportImage);
        AssetKinds.Register(".jpg", ImportImage);
        AssetKinds.Register(".jpeg", ImportImage);
        AssetKinds.Register(".mat.json", ImportMaterial);
        AssetKinds.Register(".ttf", ImportFont);
        AssetKinds.Register(".otf", ImportFont);
        // Audio refers to no other asset, so the source argument is ignored. The clip is given the
        // file name with its suffix ("click.wav"), unlike the other kinds, which strip it.
        foreach (string audio in new[] { ".wav", ".ogg", ".mp3" })
            AssetKinds.Register(audio, (path, bytes, _) => new ImportedAsset(AudioClip.FromFile(Path.GetFileName(path), bytes)));
    }

    private static ImportedAsset ImportImage(string assetPath, byte[] bytes, IAssetSource source)
    {
        string name = AssetKinds.StripExtension(Path.GetFileName(assetPath));
        Texture2D texture = Texture2D.FromImage(bytes);
        texture.Name = name;
        // The directory keeps its trailing slash so the pieces can simply be joined: "art/ui.png"
        // looks for "art/ui.sprites.json", and a path without a slash looks for "ui.sprites.json".
        string dir = assetPath.Contains('/') ? assetPath[..(assetPath.LastIndexOf('/') + 1)] : "";
        byte[]? sidecar = source.TryReadBytes(dir + name + ".sprites.json");
        // Only a missing sidecar gives the whole-texture sprite. One that exists but is empty or
        // broken fails in the parse below.
        if (sidecar is null)
        {
            Sprite whole = Sprite.Create(texture);
            whole.Name = name;
            return new ImportedAsset(texture, [whole]);
        }
        // The elements read below are views into this document, so everything needed is copied out
        // as strings and floats before it is disposed on return.
        using var doc = JsonDocument.Parse(sidecar);
        JsonElement root = doc.RootElement;
        float ppu = root.TryGetProperty("pixelsPerUnit", out JsonElement p) ? p.GetSingle() : 100f;
        var sprites = new List<object>();
        // "sprites" is required once a sidecar exists, and leaving it out throws. An empty array
        // is accepted and gives a texture with no sub-assets.
        foreach (JsonElement s in root.GetProperty("sprites").EnumerateArray())
        {
            string spriteName = s.GetProperty("name").GetString() ?? "";
            // Floats guarantees the element count, so the fixed indexes used below stay in range.
            float[] r = Floats(s.GetProperty("rect"), 4, $"{assetPath}: sprite '{spriteName}' rect");
            float[] pivot = s.TryGetProperty("pivot", out JsonElement pv) ? Floats(pv, 2, "pivot") : [0.5f, 0.5f];
            float[] border = s.TryGetProperty("border", out JsonElement b) ? Floats(b, 4, "border") : [0, 0, 0, 0];
            Sprite sprite;
            try
            {
                sprite = Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu,
                    new Vector4(border[0], border[1], border[2], border[3]));
            }
            catch (ArgumentOutOfRangeException e)
            {
                // Rethrown as a data error that names the asset and the sprite, since the argument
                // error alone would not say which sheet entry is wrong. Other exception types pass
                // through unchanged.
                throw new InvalidDataException($"{assetPath}: sprite '{spriteName}': {e.Message}", e);
            }
            sprite.Name = spriteName;
            sprites.Add(sprite);
        }
        return new ImportedAsset(texture, sprites);
    }

    private static ImportedAsset ImportMaterial(string assetPath, byte[] bytes, IAssetSource source)
    {
        using var doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        // The default shader covers both a missing member and an explicit JSON null.
        var material = new Material(root.TryGetProperty("shader", out JsonElement sh) ? sh.GetString() ?? "Sprites/Default" : "Sprites/Default")
        {
            Name = AssetKinds.StripExtension(Path.GetFileName(assetPath)),
        };
        if (root.TryGetProperty("color", out JsonElement c))
            material.Color = ColorOf(c);
        // A null or empty path counts as no texture. A non-empty path must resolve: a null result
        // and an object of another type both end in the exception.
        if (root.TryGetProperty("mainTexture", out JsonElement t) && t.GetString() is { Length: > 0 } texPath)
            material.MainTexture = source.LoadAsset(texPath, typeof(Texture2D)) as Texture2D
                ?? throw new InvalidDataException($"{assetPath}: mainTexture '{texPath}' is not a texture asset");
        if (root.TryGetProperty("renderQueue", out JsonElement q))
            material.RenderQueue = q.GetInt32();
        if (root.TryGetProperty("floats", out JsonElement fs))
        {
            foreach (JsonProperty f in fs.EnumerateObject())
                material.SetFloat(f.Name, f.Value.GetSingle());
        }
        if (root.TryGetProperty("colors", out JsonElement cs))
        {
            foreach (JsonProperty f in cs.EnumerateObject())
                material.SetColor(f.Name, ColorOf(f.Value));
        }
        return new ImportedAsset(material);
    }

    private static ImportedAsset ImportFont(string assetPath, byte[] bytes, IAssetSource source)
    {
        // Named by content, so the same font from two bundles or launches shares one file.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16];
        string dir = Path.Combine(Application.TemporaryCachePath, "fonts");
        Directory.CreateDirectory(dir);
        // The name is the first 16 hex digits (64 bits) of the content hash plus the asset's own
        // extension, so equal bytes imported as .ttf and as .otf give two files.
        string file = Path.Combine(dir, hash + Path.GetExtension(assetPath));
        if (!File.Exists(file))
        {
            // Written under a unique name and then moved, so the final name does not appear while
            // the bytes are still being written. Two imports racing on one font use different
            // temporary files, and overwrite lets the later move replace identical content.
            string temp = file + ".part-" + Guid.NewGuid().ToString("N");
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        return new ImportedAsset(new Font(file) { Name = AssetKinds.StripExtension(Path.GetFileName(assetPath)) });
    }

    private static float[] Floats(JsonElement v, int count, string what)
    {
        // Reads the whole array before checking its length, so the error can report how many
        // numbers were found. A non-numeric element throws first.
        float[] a = [.. v.EnumerateArray().Select(e => e.GetSingle())];
        return a.Length == count ? a : throw new InvalidDataException($"{what}: expected {count} numbers, got {a.Length}");
    }

    private static Color ColorOf(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!.TrimStart('#');
            // Takes a character index, not a byte index: in "FF8000", At(2) parses "80" and gives
            // 128. It is called only after the length check below, which keeps each slice in
            // range.
            byte At(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            if (s.Length is not (6 or 8))
                throw new InvalidDataException("a colour text is #RRGGBB or #RRGGBBAA");
            // "#FF0000" becomes (1, 0, 0, 1), since six digits mean full alpha.
            return new Color(At(0) / 255f, At(2) / 255f, At(4) / 255f, s.Length == 8 ? At(6) / 255f : 1f);
        }
        // Array components are used as given, with no division by 255, so full red is [1,0,0]. A
        // missing fourth number means alpha 1.
        float[] a = [.. v.EnumerateArray().Select(e => e.GetSingle())];
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }
}
