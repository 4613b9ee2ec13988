/*
 * Assembles a demonstration scene in code: a small 3D showcase in front of a camera, and a canvas
 * of screens, buttons and a badge. Register hands Build to the scene manager; Build creates one
 * driver component, then passes it to BuildWorld and BuildUI, which in turn calls BuildScreens and
 * BuildButtons. The builders share no static state. Instead they store on the driver the papers,
 * pool, label, screens, buttons and badge it needs, so its fields are complete only once Build has
 * returned.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Shared;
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


    static void Build(Scene scene)
    {
        // First, so it clears tweens left by the previous scene before anything here starts its own.
        new SceneObject("Scene start").AddComponent<OnStartEvent>();
        // The driver must exist before either builder runs, because both write to its fields and
        // BuildWorld also subscribes its Catch method to the tray. Anything the driver does while
        // it is being added finds those fields still unset.
        var driver = new SceneObject("Driver").AddComponent<UiCheckDriver>();
        BuildWorld(driver);
        BuildUI(driver);
    }

    // ---- 3D: spinner, blinking papers, pooled drops ----


    static void BuildWorld(UiCheckDriver driver)
    {
        // The camera sits on the negative z side of the showcase, so a smaller z is nearer to the
        // viewer. That is why the hub and the lines on the papers have negative z offsets, while
        // the stick has a positive one to stay behind the blades.
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.backgroundColor = Palette.Ice;
        cam.transform.position = new Vector3(0, 0, -10);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.intensity = 0.8f; sun.color = Palette.Vanilla; sun.ambient = Palette.Pewter;
        sun.transform.rotation = Rotations.Euler(35, 25, 0);

        var box = MeshFactory.Shared.Box; var sphere = MeshFactory.Shared.Sphere;

        // Floor strip under the showcase.
        SceneKit.Part("Shelf", null, box, new Material("shelf", Palette.Sand), new Vector3(0, -4.35f, 0.6f), new Vector3(6, 0.25f, 2));

        // Pinwheel spinning about its own z axis, facing the camera.
        var pin = new SceneObject("Pinwheel");
        pin.transform.position = new Vector3(-1.65f, -2.5f, 0);
        Color[] blade = { Palette.Sun, Palette.Pink, Palette.Teal, Palette.Orange };
        for (int i = 0; i < 4; i++)
        {
            // Blade i sits a quarter turn after the one before it. For i = 1, a is 90, dir is (0,
            // 1, 0), the blade's centre lies 0.42 above the hub and its rotation is 108 degrees.
            // The extra 18 degrees tilts each blade off its radius.
            float a = i * 90f;
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f), 0);
            SceneKit.Part("Blade " + i, pin.transform, box, new Material("blade" + i, blade[i]), dir * 0.42f, new Vector3(0.7f, 0.3f, 0.08f), new Vector3(0, 0, a + 18f));
        }
        SceneKit.Part("Hub", pin.transform, sphere, new Material("hub", Palette.White), new Vector3(0, 0, -0.08f), new Vector3(0.26f));
        // Has no parent, so it stands still while the pinwheel turns. Centred at y -3.4 and 1.8
        // tall, it reaches up to -2.5, the height of the pinwheel's centre.
        SceneKit.Part("Stick", null, box, new Material("stick", Palette.Mocha), new Vector3(-1.65f, -3.4f, 0.1f), new Vector3(0.1f, 1.8f, 0.1f));
        pin.AddComponent<Rotate>();

        // Two graded papers: one blinks right, the other wrong.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(0.3f, 1, 0, 0), new Keyframe(1, 0, 0, 0));
        var lineMat = new Material("lines", Palette.Haze);
        // Builds one paper around x and returns its blink controller for the driver. It captures
        // the box mesh, the curve and the line material of the enclosing method, so both papers
        // share those.
        MaterialBlinkFeedbackController Paper(string name, float x)
        {
            // Each paper needs its own material, because this is the one handed to the blink
            // controller; with a shared one, a blink would colour both papers. The lines use a
            // separate material and so stay out of the blink.
            var mat = new Material(name, Palette.White);
            var p = SceneKit.Part(name, null, box, mat, new Vector3(x, -2.45f, 0), new Vector3(0.95f, 1.25f, 0.05f)).sceneObject;
            p.transform.localRotation = Rotations.Euler(0, 0, x < 0.3f ? 4 : -4);
            // Offsets and sizes are fractions of the paper, since the lines inherit its scale. The
            // z offset of -0.8 becomes -0.04 at a thickness of 0.05, just in front of the face at
            // -0.025; a value above -0.5 would sink the line's centre into the sheet.
            for (int i = 0; i < 4; i++)
                SceneKit.Part("Line", p.transform, box, lineMat, new Vector3(0, 0.3f - i * 0.17f, -0.8f), new Vector3(0.7f, 0.035f, 0.4f));
            var blink = p.AddComponent<MaterialBlinkFeedbackController>();
            blink.blinkingMaterials = new[] { new BlinkingMaterial(mat) };
            // The curve climbs from 0 to 1 at time 0.3 and is back at 0 at time 1, so a completed
            // blink leaves no tint behind.
            blink.blinkCurve = curve;
            blink.blinkTime = 0.7f;
            blink.rightColor = Palette.Mint;
            blink.wrongColor = Palette.Scarlet;
            return blink;
        }
        driver.rightPaper = Paper("Right paper", -0.12f);
        driver.wrongPaper = Paper("Wrong paper", 0.78f);

        // A spout, pooled drops, and a tray whose trigger returns them.
        SceneKit.Part("Spout", null, box, new Material("spout", Palette.Violet), new Vector3(1.75f, -1.05f, 0), new Vector3(0.5f, 0.25f, 0.5f));
        var dropTemplate = new SceneObject("Drop");
        // Switched off before it gets its renderer, collider and body, so the template itself is
        // neither drawn nor falls; it only serves as the pattern for the pool.
        dropTemplate.SetActive(false);
        dropTemplate.transform.localScale = new Vector3(0.17f);
        var dm = dropTemplate.AddComponent<MeshRenderer>();
        dm.mesh = sphere; dm.material = new Material("drop", Palette.Azure);
        dropTemplate.AddComponent<SphereCollider>();
        dropTemplate.AddComponent<RigidBody>();
        var poolObj = new SceneObject("Drop pool");
        var pool = poolObj.AddComponent<ObjectPool>();
        pool.template = dropTemplate; pool.parentTr = poolObj.transform; pool.amountToPool = 8;
        driver.pool = pool;
        // The release point lies just under the spout, whose underside is at -1.05 - 0.125 =
        // -1.175. It shares x = 1.75 with the tray, so a drop falling straight down lands in it;
        // move all three together.
        driver.spout = new Vector3(1.75f, -1.3f, 0);

        var tray = SceneKit.Part("Tray", null, box, new Material("tray", Palette.Teal), new Vector3(1.75f, -3.9f, 0), new Vector3(1.3f, 0.35f, 0.8f)).sceneObject;
        var trigger = tray.AddComponent<BoxCollider>();
        // As a trigger the tray lets drops enter and reports them through the relay to the
        // driver's Catch. A solid collider would stop them on its top instead.
        trigger.isTrigger = true;
        var relay = tray.AddComponent<OnTriggerEvents>();
        relay.onTriggerEnter.AddListener(driver.Catch);
    }

    // ---- UI ----



    static void BuildUI(UiCheckDriver driver)
    {
        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        UIKit.Rect(canvasObj).Stretch();
        var root = canvasObj.transform;

        var title = UIKit.Card(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(1000, 190), Palette.White, 48);
        title.GetComponent<UIImage>().outlineWidth = 6; title.GetComponent<UIImage>().outlineColor = Palette.CheckInk;
        var tt = UIKit.Label(title.transform, "Label", "UI <color=#FF6F91>check</color>", 80, Palette.CheckInk, bold: true);
        // In a card 190 high these insets leave 130 units for the title, and those of the smaller
        // line below it leave 190 - 14 - 120 = 56.
        UIKit.Rect(tt.sceneObject).Stretch(20, 20, 60, 0);
        var st = UIKit.Label(title.transform, "Label", "screens · feedback · effects · pools", 36, Palette.SoftInk);
        UIKit.Rect(st.sceneObject).Stretch(20, 20, 14, 120);

        BuildScreens(root, driver);
        BuildButtons(root, driver);

        // Captions of the 3D showcase.
        var caps = SceneObject.CreateUI("Captions", root);
        // The anchors span the full width of the canvas, so a sizeDelta x of 0 means exactly that
        // width; only the height of 90 is fixed, raised 10 from the bottom edge.
        UIKit.Rect(caps).anchorMin = new Vector2(0, 0); UIKit.Rect(caps).anchorMax = new Vector2(1, 0);
        UIKit.Rect(caps).pivot = new Vector2(0.5f, 0); UIKit.Rect(caps).sizeDelta = new Vector2(0, 90); UIKit.Rect(caps).anchoredPosition = new Vector2(0, 10);
        // x0 and x1 are fractions of the strip's width, from 0 to 1, so the captions keep their
        // share of it at any canvas width.
        UIText Cap(string text, float x0, float x1)
        {
            var l = UIKit.Label(caps.transform, "Label", text, 38, Palette.CheckInk, bold: true);
            UIKit.Rect(l.sceneObject).anchorMin = new Vector2(x0, 0); UIKit.Rect(l.sceneObject).anchorMax = new Vector2(x1, 1);
            return l;
        }
        Cap("spin", 0f, 0.3f);
        Cap("<color=#2FA85A>right</color> / <color=#E53935>wrong</color>", 0.3f, 0.68f);
        driver.poolLabel = Cap("pool", 0.66f, 1f);
        driver.poolLabel.fontSize = 32;
    }

    /// <summary>
    /// Both screens are stretched over the same area and therefore overlap; the transition
    /// controller on that area decides which one shows.
    /// </summary>
    static void BuildScreens(Transform root, UiCheckDriver driver)
    {
        var area = SceneObject.CreateUI("Screens", root);
        var ar = UIKit.Rect(area);
        ar.anchorMin = ar.anchorMax = new Vector2(0.5f, 0); ar.anchoredPosition = new Vector2(0, 1395); ar.sizeDelta = new Vector2(1000, 440);

        CanvasScreen Screen(string name, string heading, Color card, Color accent, string[] rows)
        {
            var s = SceneObject.CreateUI(name, area.transform);
            UIKit.Rect(s).Stretch();
            var screen = s.AddComponent<CanvasScreen>();
            var c = UIKit.Card(s.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 440), card, 56);
            c.GetComponent<UIImage>().outlineWidth = 6; c.GetComponent<UIImage>().outlineColor = accent;
            var head = UIKit.Label(c.transform, "Label", heading, 60, Palette.White, bold: true);
            UIKit.Rect(head.sceneObject).Stretch(40, 40, 330, 20);
            head.outlineWidth = 3; head.outlineColor = accent;
            var rowRects = new List<UIRect>();
            for (int i = 0; i < rows.Length; i++)
            {
                // Rows hang from the card's top edge, 92 apart and 78 high, which leaves gaps of
                // 14. The third has its centre at -170 - 184 = -354 and ends at 393 of the card's
                // 440, so a fourth would not fit.
                var row = UIKit.Card(c.transform, "Row " + i, new Vector2(0.5f, 1), new Vector2(0, -170 - i * 92), new Vector2(880, 78), Palette.Frost, 39);
                var l = UIKit.Label(row.transform, "Label", rows[i], 40, Palette.CheckInk, TextAnchor.MiddleLeft);
                UIKit.Rect(l.sceneObject).Stretch(36, 20, 0, 0);
                rowRects.Add(UIKit.Rect(row));
            }
            // The card forms one group and its rows another, so a transition can treat them apart.
            // The rows are also children of the card, so whatever moves or scales the card carries
            // them along.
            screen.rectTransformGroups = new[] { new RectTransformGroup(UIKit.Rect(c)), new RectTransformGroup(rowRects.ToArray()) };
            return screen;
        }

        driver.screenA = Screen("Lesson screen", "Today's lesson", Palette.Ocean, Palette.OceanDark,
            new[] { "1. Volcano assignment", "2. Spinning globe quiz", "3. Home economics" });
        driver.screenB = Screen("Grades screen", "Grades", Palette.Orange, Palette.Rust,
            new[] { "<color=#2FA85A>A+</color>  Ada · 3 of 3 right", "<color=#E0A100>B</color>  Leo · 2 of 3 right", "<color=#E53935>D</color>  Mia · 1 of 3 right" });
        // Created after its screens, so it hides both at once.
        driver.screens = area.AddComponent<CanvasScreenTransitionController>();
    }

    static void BuildButtons(Transform root, UiCheckDriver driver)
    {
        var settings = new UIClickFeedbackSettings { pingScaleMultiply = 1.09f };
        string[] names = { "Pulse", "Hold", "Click" };
        Color[] colors = { Palette.Pink, Palette.Teal, Palette.Violet };
        var controls = new UIClickFeedbackController[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at x = 200, 540 and 880, which leaves 40 between buttons 300 wide. The
            // button is created inactive so that the feedback controller has its settings and mode
            // before SetActive(true) brings it to life.
            var b = UIKit.Card(root, names[i] + " button", new Vector2(0, 0), new Vector2(200 + i * 340, 1055), new Vector2(300, 130), colors[i], 65, active: false);
            b.GetComponent<UIImage>().outlineWidth = 5; b.GetComponent<UIImage>().outlineColor = Palette.CheckInk.WithAlpha(0.35f);
            var label = UIKit.Label(b.transform, "Label", names[i], 54, Palette.White, bold: true);
            label.outlineWidth = 3; label.outlineColor = Palette.CheckInk.WithAlpha(0.5f);
            var fb = b.AddComponent<UIClickFeedbackController>();
            fb.settings = settings;
            // The index picks the mode and must match the order of names: 0 pulses, 1 holds, and 2
            // has both flags off, which leaves the plain click.
            fb.pingScale = i == 0; fb.hold = i == 1; fb.naturalScale = Vector3.One; fb.time = 0.15f;
            // Declared inside the loop so each listener captures its own counter and name. Using
            // names[i] in the lambda would read the shared i, which is 3 after the loop and out of
            // range.
            int taps = 0; string n = names[i];
            fb.onPointerDown.AddListener(() => label.text = $"{n} ×{++taps}");
            b.SetActive(true);
            controls[i] = fb;
        }
        driver.holdButton = controls[1];
        driver.clickButton = controls[2];

        // A wide button with a highlight sweeping across it. Masks clip to rectangles, so the sweep runs in a
        // track between the rounded ends and inside the outline; clipping to the whole pill let it show past the caps.
        var play = UIKit.Card(root, "Sweep button", new Vector2(0, 0), new Vector2(380, 895), new Vector2(640, 120), Palette.Sun, 60);
        play.GetComponent<UIImage>().outlineWidth = 5; play.GetComponent<UIImage>().outlineColor = Palette.Amber;
        var track = SceneObject.CreateUI("Highlight track", play.transform);
        // The side insets of 60 match the rounded ends and the 5 above and below matches the
        // outline, leaving a track of 520 by 110. Change them along with the button's size or
        // outline.
        UIKit.Rect(track).Stretch(60, 60, 5, 5);
        track.AddComponent<RectMask>();
        // At 220 the bar is twice as high as the track, so its tilted ends stay outside the mask
        // and only a slanted band shows.
        var shine = UIKit.Card(track.transform, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 220), Palette.Shine, 20);
        shine.transform.localRotation = Rotations.Euler(0, 0, -22);
        var sweep = shine.AddComponent<ButtonHighlight>();
        sweep.w = 420; sweep.speed = 650;
        // A child of the button and not of the track, so the mask does not clip the text.
        var pl = UIKit.Label(play.transform, "Label", "Next class", 54, Palette.Umber, bold: true);
        play.AddComponent<Button>();

        // A badge that pops in with a swing, replayed by the driver.
        var badge = UIKit.Card(root, "Badge", new Vector2(0, 0), new Vector2(880, 895), new Vector2(150, 150), Palette.Mint, 75, active: false);
        badge.GetComponent<UIImage>().outlineWidth = 6; badge.GetComponent<UIImage>().outlineColor = Palette.Emerald;
        UIKit.Label(badge.transform, "Label", "A+", 64, Palette.White, bold: true);
        badge.AddComponent<ScaleAndRotationFadeController>();
        // Activated last, so the pop-in controller comes to life on a badge that already has its
        // outline and label.
        badge.SetActive(true);
        driver.badge = badge;
    }
}
