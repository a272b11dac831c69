using Velko;
using Velko.UI;

namespace Corvane.Player;

/// <summary>The first scene: a canvas with the product name and a Chinese greeting, until the client's launch scene takes over.</summary>
internal static class StartScene
{
    public const string Title = "Corvane";
    public const string Greeting = "欢迎来到游戏大厅";

    public static void Build()
    {

        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;

        var background = Child(canvasObject, "Background").AddComponent<Image>();
        Stretch(background.RectTransform);
        background.Color = new Color(0.10f, 0.12f, 0.20f);

        var panel = Child(canvasObject, "Panel").AddComponent<Image>();
        panel.Sprite = PanelSprite();
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(0.93f, 0.72f, 0.30f);
        panel.RectTransform.SizeDelta = new Vector2(760, 320);

        var title = Child(panel.GameObject, "Title").AddComponent<Text>();
        title.Value = Title;
        title.FontSize = 96;
        title.Color = new Color(0.12f, 0.10f, 0.18f);
        title.Alignment = TextAnchor.MiddleCenter;
        title.RectTransform.SizeDelta = new Vector2(700, 120);
        title.RectTransform.AnchoredPosition = new Vector2(0, 60);

        var greeting = Child(panel.GameObject, "Greeting").AddComponent<Text>();
        greeting.Value = Greeting;
        greeting.FontSize = 48;
        greeting.Color = new Color(0.55f, 0.08f, 0.10f);
        greeting.Alignment = TextAnchor.MiddleCenter;
        greeting.RectTransform.SizeDelta = new Vector2(700, 70);
        greeting.RectTransform.AnchoredPosition = new Vector2(0, -60);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A white rounded panel with a darker rim, 9-sliced with 16-pixel borders.</summary>
    private static Sprite PanelSprite()
    {
        const int size = 48, radius = 14;
        var tex = new Texture2D(size, size) { Name = "Panel" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Max(0, Math.Max(radius - x, x - (size - 1 - radius)));
                float dy = Math.Max(0, Math.Max(radius - y, y - (size - 1 - radius)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Mathf.Clamp01(radius + 0.5f - d);
                float shade = d > radius - 4 ? 0.75f : 1f;
                tex.SetPixel(x, y, new Color(shade, shade, shade, alpha));
            }
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16));
    }
}
