/*
 * Decides which component types hall templates may name, and produces the Markdown reference and
 * the JSON schema from that one list. ComponentTypes asks TemplateCatalog for the candidates in
 * two assemblies, the one that defines Component and the one that holds this class, then drops the
 * types in AppHosts and whatever is assignable to Base. Reference and Schema each call it afresh,
 * so a type added to or removed from the list changes both outputs the next time they are
 * generated. Recipes goes only into the Markdown, each entry being a title, an explanation and a
 * template in JSON; the schema is built from the types alone.
 */
using Velko;

namespace Corvane;

/// <summary>
/// The component types a hall's templates are written with, and the recipes docs/templates.md
/// shows: the engine's and the hall framework's, without the app's own hosts and managers (the
/// launch adds those once; a template that named one would start a second).
/// </summary>
public static class TemplateSurface
{
    /// <summary>
    /// Matched by exact type: a subclass of a listed host is not caught by this set, whereas the
    /// Base test in ComponentTypes also covers derived classes. A new app host that does not derive
    /// from Base therefore has to be added here by hand, or it is offered to templates as soon as
    /// the catalog returns it. An entry the catalog does not return has no effect. TemplatePreview
    /// is a case in point: it is a Behaviour in this assembly, and its Awake makes two canvases of
    /// its own, so a template naming it would bring up a second pair.
    /// </summary>
    private static readonly HashSet<Type> AppHosts =
    [
        typeof(AppStartup), typeof(AppView), typeof(LaunchErrorScreen), typeof(DevConsole), typeof(HotReload), typeof(LoggerMono),
        typeof(DataReporter), typeof(ThirdPartyTool), typeof(SoundMgr), typeof(ResMgr), typeof(Main), typeof(SupportScreenRotate),
        typeof(Velko.UI.EventSystem), typeof(AudioListener), typeof(TemplatePreview),
    ];

    /// <summary>Component types a template may name, by simple name.</summary>
    public static IReadOnlyList<Type> ComponentTypes() =>
        [.. TemplateCatalog.ComponentTypes([typeof(Component).Assembly, typeof(TemplateSurface).Assembly])
            .Where(t => !AppHosts.Contains(t) && !typeof(Base).IsAssignableFrom(t))];

    /// <summary>docs/templates.md as the code reads templates now.</summary>
    public static string Reference() => TemplateReference.Markdown(ComponentTypes(), Recipes);

    /// <summary>docs/template.schema.json as the code reads templates now.</summary>
    public static string Schema() => TemplateReference.Schema(ComponentTypes());

    /// <summary>Small complete templates for the common screens, each passing the check against the demo hall.</summary>
    public static readonly IReadOnlyList<TemplateReference.Recipe> Recipes =
    [
        new("A scrolling recycled list", """
            A list of any length drawn by a few row objects: `RectMask2D` clips to the list's rect, `ScrollRect`
            moves `Content` under it, and `UIGridView` keeps as many clones of the inactive `Row` as fit in
            `viewPort` (plus one line), moving them as they scroll out. In Lua:
            `grid:AddChangeItemListener(function(node, index) ... end)` fills a row for data index `index`
            (0-based; the row's object name is that index), then `grid:SetChildCount(100, true)`.
            `maxPerLine` above 1 makes a grid.
            """, """
            { "name": "Leaderboard", "rect": { "anchor": "stretch", "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "fields": { "color": "#05061099" } } ],
              "children": [
                { "name": "Title", "rect": { "anchor": "top", "sizeDelta": [600, 60], "anchoredPosition": [0, -50] },
                  "components": [ { "type": "Text", "fields": { "value": "Leaderboard", "fontSize": 40, "color": "#FFD166", "alignment": "MiddleCenter" } } ] },
                { "name": "List", "rect": { "anchor": "center", "pivot": [0, 1], "sizeDelta": [600, 480], "anchoredPosition": [-300, 250] },
                  "components": [
                    { "type": "RectMask2D" },
                    { "type": "ScrollRect", "fields": { "content": { "ref": "List/Content" }, "horizontal": false, "movementType": "Clamped", "scrollSensitivity": 60 } },
                    { "type": "UIGridView", "fields": { "item": { "ref": "Row" }, "viewPort": [600, 480], "maxPerLine": 1, "rowSpace": 8 } } ],
                  "children": [ { "name": "Content", "rect": { "anchor": "top-left", "pivot": [0, 1], "sizeDelta": [600, 480] } } ] },
                { "name": "Row", "active": false, "rect": { "anchor": "top-left", "pivot": [0, 1], "sizeDelta": [600, 60] },
                  "components": [ { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/Images/item.png", "type": "Sliced" } } ],
                  "children": [ { "name": "Label", "rect": { "anchor": "stretch", "sizeDelta": [-40, 0] },
                                  "components": [ { "type": "Text", "fields": { "fontSize": 24, "color": "#FFFFFF", "alignment": "MiddleLeft" } } ] } ] } ] }
            """),
        new("A modal pop-up", """
            A full-screen dimmer that takes every click (its `Image` is a raycast target) under a centred
            panel; `CanvasGroup` lets a script fade the whole of it (`DoTweenEx`). Buttons are the
            press-scale button below.
            """, """
            { "name": "Confirm", "rect": { "anchor": "stretch", "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "fields": { "color": "#05061099" } }, { "type": "CanvasGroup" } ],
              "children": [
                { "name": "Box", "rect": { "sizeDelta": [620, 340] },
                  "components": [ { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/Images/panel.png", "type": "Sliced" } } ],
                  "children": [
                    { "name": "Message", "rect": { "anchor": "stretch", "offsetMin": [40, 110], "offsetMax": [-40, -40] },
                      "components": [ { "type": "Text", "fields": { "value": "Leave the game?", "fontSize": 26, "color": "#FFFFFF", "alignment": "MiddleCenter" } } ] },
                    { "template": "Assets/Bundles/Hall/UI/Parts/Button.prefab.json", "name": "OkButton",
                      "rect": { "anchor": "bottom", "sizeDelta": [200, 60], "anchoredPosition": [0, 55] },
                      "fields": { "Label/Text": { "value": "OK" } } } ] } ] }
            """),
        new("A slider row", """
            A label, a `Slider` whose `fillRect` stretches from its left edge to the value and whose
            `handleRect` rides at the value, and the value as text (a script sets it from the slider's
            `OnValueChanged`).
            """, """
            { "name": "VolumeRow", "rect": { "sizeDelta": [760, 50] },
              "children": [
                { "name": "Label", "rect": { "anchor": "left", "pivot": [0, 0.5], "sizeDelta": [200, 40] },
                  "components": [ { "type": "Text", "fields": { "value": "Music", "fontSize": 26, "color": "#FFFFFF", "alignment": "MiddleLeft" } } ] },
                { "name": "Slider", "rect": { "sizeDelta": [420, 28], "anchoredPosition": [20, 0] },
                  "components": [ { "type": "Image", "fields": { "color": "#14142A" } },
                                  { "type": "Slider", "fields": { "fillRect": { "ref": "Slider/Fill" }, "handleRect": { "ref": "Slider/Handle" }, "value": 0.8 } } ],
                  "children": [
                    { "name": "Fill", "rect": { "anchor": "stretch", "sizeDelta": [0, 0] }, "components": [ { "type": "Image", "fields": { "color": "#F2B640" } } ] },
                    { "name": "Handle", "rect": { "anchor": "right", "sizeDelta": [40, 40] },
                      "components": [ { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/Images/dot.png" } } ] } ] },
                { "name": "Value", "rect": { "anchor": "right", "pivot": [1, 0.5], "sizeDelta": [100, 40] },
                  "components": [ { "type": "Text", "fields": { "value": "80", "fontSize": 26, "color": "#FFD166", "alignment": "MiddleCenter" } } ] } ] }
            """),
        new("A button with the press-scale effect", """
            `Button` takes the click (scripts listen with `LuaBehaviour:AddClick`), `UIBtnScaleEffect` shrinks
            the object to `_downScale` while pressed and back on release. The demo hall's own is
            `Assets/Bundles/Hall/UI/Parts/Button.prefab.json`; place it with `"template"` and give each use
            its name, rect and label.
            """, """
            { "name": "Button", "rect": { "sizeDelta": [200, 60] },
              "components": [
                { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/Images/button_blue.png", "type": "Sliced" } },
                { "type": "Button" },
                { "type": "UIBtnScaleEffect", "fields": { "_downScale": 0.92, "_downDuration": 0.08, "_upDuration": 0.12 } } ],
              "children": [ { "name": "Label", "rect": { "anchor": "stretch", "sizeDelta": [0, 0] },
                              "components": [ { "type": "Text", "fields": { "value": "OK", "fontSize": 26, "color": "#FFFFFF", "alignment": "MiddleCenter" } } ] } ] }
            """),
    ];
}
