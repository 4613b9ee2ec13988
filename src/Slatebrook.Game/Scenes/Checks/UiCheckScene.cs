using System.Numerics;
using Slatebrook.Engine;
using Random = Slatebrook.Engine.Random;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Effects;
using Slatebrook.Game.UI.Feedback;
using Slatebrook.Game.UI.Pools;
using Slatebrook.Game.UI.Relays;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Transitions;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>
/// Showcase of the UI framework: two screens handing over with their transitions, the three click-feedback
/// modes, a highlight sweep, a pop-in with swing, a right and a wrong blink, a spin, and pooled drops
/// falling into a trigger tray.
/// </summary>
public static class UiCheckScene
{
    public const string Name = "ui-check";

    public static void Register() => SceneManager.Register(Name, Build);

    static Color Hex(string s) { Color.TryParseHex(s, out var c); return c; }
    static UIRect R(SceneObject o) => (UIRect)o.transform;
    static readonly Color Ink = new(0.17f, 0.18f, 0.26f, 1f);

    static void Build(Scene scene)
    {
        // First, so it clears tweens left by the previous scene before anything here starts its own.
        new SceneObject("Scene start").AddComponent<OnStartEvent>();
        var driver = new SceneObject("Driver").AddComponent<UiCheckDriver>();
        BuildWorld(driver);
        BuildUI(driver);
    }

    // ---- 3D: spinner, blinking papers, pooled drops ----

    static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, float rollZ = 0)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos; o.transform.localScale = scale;
        o.transform.localRotation = Rotations.Euler(0, 0, rollZ);
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.material = mat;
        return mr;
    }

    static void BuildWorld(UiCheckDriver driver)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.backgroundColor = Hex("#BFE6F7");
        cam.transform.position = new Vector3(0, 0, -10);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.intensity = 0.8f; sun.color = Hex("#FFF6E8"); sun.ambient = Hex("#9AA3B8");
        sun.transform.rotation = Rotations.Euler(35, 25, 0);

        var box = MeshFactory.Shared.Box; var sphere = MeshFactory.Shared.Sphere;

        // Floor strip under the showcase.
        Part("Shelf", null, box, new Material("shelf", Hex("#E9C99B")), new Vector3(0, -4.35f, 0.6f), new Vector3(6, 0.25f, 2));

        // Pinwheel spinning about its own z axis, facing the camera.
        var pin = new SceneObject("Pinwheel");
        pin.transform.position = new Vector3(-1.65f, -2.5f, 0);
        string[] blade = { "#FFC93C", "#FF6F91", "#36C2B4", "#FF9248" };
        for (int i = 0; i < 4; i++)
        {
            float a = i * 90f;
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f), 0);
            Part("Blade " + i, pin.transform, box, new Material("blade" + i, Hex(blade[i])), dir * 0.42f, new Vector3(0.7f, 0.3f, 0.08f), a + 18f);
        }
        Part("Hub", pin.transform, sphere, new Material("hub", Hex("#FFFFFF")), new Vector3(0, 0, -0.08f), new Vector3(0.26f));
        Part("Stick", null, box, new Material("stick", Hex("#8D6E63")), new Vector3(-1.65f, -3.4f, 0.1f), new Vector3(0.1f, 1.8f, 0.1f));
        pin.AddComponent<Rotate>();

        // Two graded papers: one blinks right, the other wrong.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(0.3f, 1, 0, 0), new Keyframe(1, 0, 0, 0));
        var lineMat = new Material("lines", Hex("#9AA7C7"));
        MaterialBlinkFeedbackController Paper(string name, float x)
        {
            var mat = new Material(name, Color.white);
            var p = Part(name, null, box, mat, new Vector3(x, -2.45f, 0), new Vector3(0.95f, 1.25f, 0.05f)).sceneObject;
            p.transform.localRotation = Rotations.Euler(0, 0, x < 0.3f ? 4 : -4);
            for (int i = 0; i < 4; i++)
                Part("Line", p.transform, box, lineMat, new Vector3(0, 0.3f - i * 0.17f, -0.8f), new Vector3(0.7f, 0.035f, 0.4f));
            var blink = p.AddComponent<MaterialBlinkFeedbackController>();
            blink.blinkingMaterials = new[] { new BlinkingMaterial(mat) };
            blink.blinkCurve = curve;
            blink.blinkTime = 0.7f;
            blink.rightColor = Hex("#3FD16B");
            blink.wrongColor = Hex("#FF4D4D");
            return blink;
        }
        driver.rightPaper = Paper("Right paper", -0.12f);
        driver.wrongPaper = Paper("Wrong paper", 0.78f);

        // A spout, pooled drops, and a tray whose trigger returns them.
        Part("Spout", null, box, new Material("spout", Hex("#7E57C2")), new Vector3(1.75f, -1.05f, 0), new Vector3(0.5f, 0.25f, 0.5f));
        var dropTemplate = new SceneObject("Drop");
        dropTemplate.SetActive(false);
        dropTemplate.transform.localScale = new Vector3(0.17f);
        var dm = dropTemplate.AddComponent<MeshRenderer>();
        dm.mesh = sphere; dm.material = new Material("drop", Hex("#2F8CFF"));
        dropTemplate.AddComponent<SphereCollider>();
        dropTemplate.AddComponent<RigidBody>();
        var poolObj = new SceneObject("Drop pool");
        var pool = poolObj.AddComponent<ObjectPool>();
        pool.template = dropTemplate; pool.parentTr = poolObj.transform; pool.amountToPool = 8;
        driver.pool = pool;
        driver.spout = new Vector3(1.75f, -1.3f, 0);

        var tray = Part("Tray", null, box, new Material("tray", Hex("#36C2B4")), new Vector3(1.75f, -3.9f, 0), new Vector3(1.3f, 0.35f, 0.8f)).sceneObject;
        var trigger = tray.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        var relay = tray.AddComponent<OnTriggerEvents>();
        relay.onTriggerEnter.AddListener(driver.Catch);
    }

    // ---- UI ----

    static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius, bool active = true)
    {
        var o = SceneObject.CreateUI(name, parent);
        if (!active) o.SetActive(false);
        var r = R(o);
        r.anchorMin = r.anchorMax = anchor; r.anchoredPosition = pos; r.sizeDelta = size;
        var img = o.AddComponent<UIImage>();
        img.color = color; img.cornerRadius = radius;
        return o;
    }

    static UIText Label(Transform parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var o = SceneObject.CreateUI("Label", parent);
        R(o).Stretch();
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align; t.bold = bold;
        return t;
    }

    static void BuildUI(UiCheckDriver driver)
    {
        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        R(canvasObj).Stretch();
        var root = canvasObj.transform;

        var title = Panel(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(1000, 190), Color.white, 48);
        title.GetComponent<UIImage>().outlineWidth = 6; title.GetComponent<UIImage>().outlineColor = Ink;
        var tt = Label(title.transform, "UI <color=#FF6F91>check</color>", 80, Ink, bold: true);
        R(tt.sceneObject).Stretch(20, 20, 60, 0);
        var st = Label(title.transform, "screens · feedback · effects · pools", 36, Hex("#5C6078"));
        R(st.sceneObject).Stretch(20, 20, 14, 120);

        BuildScreens(root, driver);
        BuildButtons(root, driver);

        // Captions of the 3D showcase.
        var caps = SceneObject.CreateUI("Captions", root);
        R(caps).anchorMin = new Vector2(0, 0); R(caps).anchorMax = new Vector2(1, 0);
        R(caps).pivot = new Vector2(0.5f, 0); R(caps).sizeDelta = new Vector2(0, 90); R(caps).anchoredPosition = new Vector2(0, 10);
        UIText Cap(string text, float x0, float x1)
        {
            var l = Label(caps.transform, text, 38, Ink, bold: true);
            R(l.sceneObject).anchorMin = new Vector2(x0, 0); R(l.sceneObject).anchorMax = new Vector2(x1, 1);
            return l;
        }
        Cap("spin", 0f, 0.3f);
        Cap("<color=#2FA85A>right</color> / <color=#E53935>wrong</color>", 0.3f, 0.68f);
        driver.poolLabel = Cap("pool", 0.66f, 1f);
        driver.poolLabel.fontSize = 32;
    }

    static void BuildScreens(Transform root, UiCheckDriver driver)
    {
        var area = SceneObject.CreateUI("Screens", root);
        var ar = R(area);
        ar.anchorMin = ar.anchorMax = new Vector2(0.5f, 0); ar.anchoredPosition = new Vector2(0, 1395); ar.sizeDelta = new Vector2(1000, 440);

        CanvasScreen Screen(string name, string heading, Color card, Color accent, string[] rows)
        {
            var s = SceneObject.CreateUI(name, area.transform);
            R(s).Stretch();
            var screen = s.AddComponent<CanvasScreen>();
            var c = Panel(s.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 440), card, 56);
            c.GetComponent<UIImage>().outlineWidth = 6; c.GetComponent<UIImage>().outlineColor = accent;
            var head = Label(c.transform, heading, 60, Color.white, bold: true);
            R(head.sceneObject).Stretch(40, 40, 330, 20);
            head.outlineWidth = 3; head.outlineColor = accent;
            var rowRects = new List<UIRect>();
            for (int i = 0; i < rows.Length; i++)
            {
                var row = Panel(c.transform, "Row " + i, new Vector2(0.5f, 1), new Vector2(0, -170 - i * 92), new Vector2(880, 78), new Color(1, 1, 1, 0.92f), 39);
                var l = Label(row.transform, rows[i], 40, Ink, TextAnchor.MiddleLeft);
                R(l.sceneObject).Stretch(36, 20, 0, 0);
                rowRects.Add(R(row));
            }
            screen.rectTransformGroups = new[] { new RectTransformGroup(R(c)), new RectTransformGroup(rowRects.ToArray()) };
            return screen;
        }

        driver.screenA = Screen("Lesson screen", "Today's lesson", Hex("#5B8DEF"), Hex("#3A64C4"),
            new[] { "1. Volcano assignment", "2. Spinning globe quiz", "3. Home economics" });
        driver.screenB = Screen("Grades screen", "Grades", Hex("#FF9248"), Hex("#D9682A"),
            new[] { "<color=#2FA85A>A+</color>  Ada · 3 of 3 right", "<color=#E0A100>B</color>  Leo · 2 of 3 right", "<color=#E53935>D</color>  Mia · 1 of 3 right" });
        // Created after its screens, so it hides both at once.
        driver.screens = area.AddComponent<CanvasScreenTransitionController>();
    }

    static void BuildButtons(Transform root, UiCheckDriver driver)
    {
        var settings = new UIClickFeedbackSettings { pingScaleMultiply = 1.09f };
        string[] names = { "Pulse", "Hold", "Click" };
        string[] colors = { "#FF6F91", "#36C2B4", "#7E57C2" };
        var controls = new UIClickFeedbackController[3];
        for (int i = 0; i < 3; i++)
        {
            var b = Panel(root, names[i] + " button", new Vector2(0, 0), new Vector2(200 + i * 340, 1055), new Vector2(300, 130), Hex(colors[i]), 65, active: false);
            b.GetComponent<UIImage>().outlineWidth = 5; b.GetComponent<UIImage>().outlineColor = Ink.WithAlpha(0.35f);
            var label = Label(b.transform, names[i], 54, Color.white, bold: true);
            label.outlineWidth = 3; label.outlineColor = Ink.WithAlpha(0.5f);
            var fb = b.AddComponent<UIClickFeedbackController>();
            fb.settings = settings;
            fb.pingScale = i == 0; fb.hold = i == 1; fb.naturalScale = Vector3.One; fb.time = 0.15f;
            int taps = 0; string n = names[i];
            fb.onPointerDown.AddListener(() => label.text = $"{n} ×{++taps}");
            b.SetActive(true);
            controls[i] = fb;
        }
        driver.holdButton = controls[1];
        driver.clickButton = controls[2];

        // A wide button with a highlight sweeping across it. Masks clip to rectangles, so the sweep runs in a
        // track between the rounded ends and inside the outline; clipping to the whole pill let it show past the caps.
        var play = Panel(root, "Sweep button", new Vector2(0, 0), new Vector2(380, 895), new Vector2(640, 120), Hex("#FFC93C"), 60);
        play.GetComponent<UIImage>().outlineWidth = 5; play.GetComponent<UIImage>().outlineColor = Hex("#E0A100");
        var track = SceneObject.CreateUI("Highlight track", play.transform);
        R(track).Stretch(60, 60, 5, 5);
        track.AddComponent<RectMask>();
        var shine = Panel(track.transform, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 220), new Color(1, 1, 1, 0.55f), 20);
        shine.transform.localRotation = Rotations.Euler(0, 0, -22);
        var sweep = shine.AddComponent<ButtonHighlight>();
        sweep.w = 420; sweep.speed = 650;
        var pl = Label(play.transform, "Next class", 54, Hex("#6B4A00"), bold: true);
        play.AddComponent<Button>();

        // A badge that pops in with a swing, replayed by the driver.
        var badge = Panel(root, "Badge", new Vector2(0, 0), new Vector2(880, 895), new Vector2(150, 150), Hex("#3FD16B"), 75, active: false);
        badge.GetComponent<UIImage>().outlineWidth = 6; badge.GetComponent<UIImage>().outlineColor = Hex("#2FA85A");
        Label(badge.transform, "A+", 64, Color.white, bold: true);
        badge.AddComponent<ScaleAndRotationFadeController>();
        badge.SetActive(true);
        driver.badge = badge;
    }
}
