/*
 * Builds a demonstration scene entirely in code and keeps it moving with a few small components.
 * Register files the builder under a name; Build then creates the world before the UI, because the
 * UI shows the render texture of the camera the world step hands back. The UI step starts endless
 * tweens on the fills and gives the widgets to CheckDriver, which turns the ring's current fill
 * into a label and counts taps. Spin adds a little rotation per frame, while Bob and Orbit compute
 * their positions from the running clock.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.UI.Effects;

namespace Slatebrook.Checks;

/// <summary>
/// A scene that exercises the engine and the window backend together: lit meshes, a second camera drawing into a
/// render texture, rounded panels, accented text with colour tags, radial and horizontal fills, a button and a looping animation.
/// </summary>
public static class EngineCheckScene
{
    public const string Name = "engine-check";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        BuildWorld(out var orbitCamera);
        BuildUI(orbitCamera);
    }

    /// <summary>
    /// The camera handed back already has its render texture attached. BuildUI depends on that, as
    /// it reads targetTexture while building.
    /// </summary>
    static void BuildWorld(out Camera second)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 52;
        cam.backgroundColor = Palette.Sky;
        camObj.transform.position = new Vector3(0, 4.6f, -7.2f);
        // Aiming comes after placing, since the direction depends on where the camera stands. From
        // here the view drops 3.7 units over 7.6 of depth, about 26 degrees downward.
        camObj.transform.LookAt(new Vector3(0, 0.9f, 0.4f));

        var lightObj = new SceneObject("Sun");
        var light = lightObj.AddComponent<Light>();
        light.intensity = 0.85f;
        light.color = Palette.SunLight;
        light.ambient = Palette.SunAmbient;
        lightObj.transform.rotation = Rotations.Euler(48, 35, 0);

        var box = MeshFactory.Shared.Box; var sphere = MeshFactory.Faceted(MeshFactory.Shared.Sphere); var cylinder = MeshFactory.Shared.Cylinder;
        // Each call makes a new material, so parts meant to share one must share a variable, as
        // the desk tops and legs do below. Calling this inside the desk loop would give every part
        // its own material and nothing to combine.
        Material M(Color c) => new("Colour", c);

        // Static scenery: drawn through one combined mesh per material.
        SceneKit.Part("Floor", null, MeshFactory.Plane(14, 14), M(Palette.Sand), Vector3.Zero, Vector3.One, new Vector3(0, 0, 0), true);
        // The final argument is true for the fixed scenery and false for the still life further
        // down, where Spin and Bob move some of the parts. A part that is to be animated should
        // not be passed as static.
        SceneKit.Part("Rug", null, box, M(Palette.Stage), new Vector3(0, 0.02f, 0.6f), new Vector3(5.2f, 0.04f, 3.4f), new Vector3(0, 0, 0), true);
        SceneKit.Part("Back wall", null, box, M(Palette.Plaster), new Vector3(0, 2.5f, 5.5f), new Vector3(14, 5, 0.3f), new Vector3(0, 0, 0), true);
        SceneKit.Part("Board", null, box, BoardMaterial(), new Vector3(0, 2.7f, 5.3f), new Vector3(5.5f, 2.2f, 0.1f), new Vector3(0, 0, 0), true);
        SceneKit.Part("Board frame", null, box, M(Palette.Oak), new Vector3(0, 1.55f, 5.25f), new Vector3(5.8f, 0.12f, 0.25f), new Vector3(0, 0, 0), true);
        var wood = M(Palette.Maple); var legs = M(Palette.Walnut);
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -2.2f : 2.2f;
            SceneKit.Part("Desk", null, box, wood, new Vector3(x, 0.78f, 2.2f), new Vector3(1.9f, 0.12f, 1.1f), new Vector3(0, 0, 0), true);
            // The two low bits of k choose the corner: bit 0 the side in x, bit 1 the side in z.
            // For the left desk k = 3 gives x = -2.2 + 0.8 = -1.4 and z = 2.2 + 0.42 = 2.62. A leg
            // 0.72 tall centred at 0.36 ends at 0.72, where the 0.12 thick top centred at 0.78
            // begins.
            for (int k = 0; k < 4; k++)
                SceneKit.Part("Leg", null, box, legs, new Vector3(x + ((k & 1) == 0 ? -0.8f : 0.8f), 0.36f, 2.2f + ((k & 2) == 0 ? -0.42f : 0.42f)), new Vector3(0.1f, 0.72f, 0.1f), new Vector3(0, 0, 0), true);
        }

        // The still life on the rug.
        SceneKit.Part("Crate", null, box, M(Palette.Brick), new Vector3(-1.3f, 0.45f, 0.1f), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(0, 20, 0), false);
        // Rests on the crate below: 1.15 - 0.25 = 0.9, which equals that crate's top at 0.45 +
        // 0.45. Resizing either one means moving this one.
        SceneKit.Part("Small crate", null, box, M(Palette.Honey), new Vector3(-1.15f, 1.15f, 0.05f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, -10, 0), false);
        SceneKit.Part("Drum", null, cylinder, M(Palette.Ocean), new Vector3(1.4f, 0.55f, 0.3f), new Vector3(0.9f, 1.1f, 0.9f), new Vector3(0, 0, 0), false);
        var globe = SceneKit.Part("Globe", null, sphere, M(Palette.Grass), new Vector3(1.4f, 1.55f, 0.3f), new Vector3(0.8f, 0.8f, 0.8f), new Vector3(0, 0, 0), false).sceneObject;
        globe.AddComponent<Bob>();
        // Sparkles rising from the globe.
        var sparkles = new SceneObject("Sparkles");
        // The emitter is an object of its own, not a child of the globe, so it stays put while the
        // globe bobs.
        sparkles.transform.position = new Vector3(1.4f, 1.9f, 0.3f);
        var fx = sparkles.AddComponent<ParticleEffect>();
        fx.loop = true; fx.rate = 14; fx.maxParticles = 48;
        fx.startColor = Palette.Lemon; fx.startColorAlt = Palette.Blush;
        fx.colorOverLife = new[] { Palette.White, Palette.WhiteClear };
        fx.startSize = new ParticleRange(0.12f, 0.22f); fx.startSpeed = new ParticleRange(0.8f, 1.6f);
        fx.spread = 35; fx.gravity = -0.2f; fx.lifetime = new ParticleRange(0.9f, 1.5f);
        fx.Play();
        SceneKit.Part("Ball", null, sphere, M(Palette.Ivory), new Vector3(0.1f, 0.35f, -0.9f), new Vector3(0.7f, 0.7f, 0.7f), new Vector3(0, 0, 0), false);
        var spinner = SceneKit.Part("Spinner", null, box, M(Palette.Lilac), new Vector3(0.05f, 1.05f, 1.3f), new Vector3(0.7f, 0.7f, 0.7f), new Vector3(0, 45, 0), false).sceneObject;
        // Replaces the rotation passed to Part with a tilted one, from which Spin then keeps
        // turning.
        spinner.transform.localRotation = Rotations.Euler(35, 45, 0);
        spinner.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 60, 25);
        SceneKit.Part("Pillar", null, cylinder, M(Palette.Rose), new Vector3(0.05f, 0.3f, 1.3f), new Vector3(0.45f, 0.6f, 0.45f), new Vector3(0, 0, 0), false);

        // A second camera circles the still life and draws into a render texture shown in the UI.
        var rt = new RenderTexture("orbit view", 360, 360);
        var orbit = new SceneObject("Orbit Camera");
        second = orbit.AddComponent<Camera>();
        second.targetTexture = rt;
        second.fieldOfView = 45;
        second.depth = -1;
        second.backgroundColor = Palette.Peach;
        // No position is set here because Orbit places and aims the camera itself.
        orbit.AddComponent<Orbit>();
    }

    /// <summary>A chalkboard texture with text written on it by the backend.</summary>
    static Material BoardMaterial()
    {
        var tex = new Texture("board", 512, 256);
        // The fill covers the whole texture, so it has to come before the line and the text.
        TexturePainter.Fill(tex, Palette.BoardGreen);
        TexturePainter.Line(tex, new Vector2(60, 200), new Vector2(452, 200), 3, Palette.WhiteHalf);
        tex.DrawText("Bonjour, la classe !", new Vector2(256, 110), 54, Palette.Linen, centered: true);
        tex.DrawText("2 + 2 = 4   ✓", new Vector2(256, 170), 34, Palette.Lemon, centered: true);
        // Comes after the last drawing call; any further painting belongs above it.
        tex.MarkChanged();
        var m = new Material("board", Palette.White);
        m.mainTexture = tex;
        return m;
    }


    // ---- UI ----




    static void BuildUI(Camera orbit)
    {
        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        UIKit.Rect(canvasObj).Stretch();
        var root = canvasObj.transform;
        var ink = Palette.Ink;

        // Title card.
        var title = UIKit.Card(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(960, 230), Palette.White, 48);
        title.GetComponent<UIImage>().outlineWidth = 6;
        title.GetComponent<UIImage>().outlineColor = Palette.Ink;
        var tt = UIKit.Label(title.transform, "Title text", "Élève — <color=#FFCC00>Slatebrook</color>", 84, ink, TextAnchor.MiddleCenter, bold: true);
        // The insets leave the title 230 - 70 - 10 = 150 units of the card's height, and the
        // subtitle below gets 230 - 18 - 150 = 62. Both follow the card's size, so a new card
        // height changes both strips.
        UIKit.Rect(tt.sceneObject).Stretch(30, 30, 70, 10);
        tt.outlineWidth = 0;
        var sub = UIKit.Label(title.transform, "Subtitle", "Engine check · <color=#E46F5B>meshes</color>, <color=#5B8DEF>light</color>, <color=#3FA66B>UI</color> · ça marche !", 34, Palette.SoftInk, TextAnchor.MiddleCenter);
        UIKit.Rect(sub.sceneObject).Stretch(30, 30, 18, 150);

        // Orbit view: the second camera's render texture.
        var frame = UIKit.Card(root, "Orbit frame", new Vector2(1, 1), new Vector2(-175, -590), new Vector2(310, 350), Palette.Ink, 28);
        var rawObj = SceneObject.CreateUI("Orbit view", frame.transform);
        // Leaves 282 by 276 units of the 310 by 350 card, close to the square shape of the 360 by
        // 360 texture, so the picture is barely distorted.
        UIKit.Rect(rawObj).Stretch(14, 14, 60, 14);
        var raw = rawObj.AddComponent<UIRawImage>();
        // The reference is read once. Giving the camera another target later would not update this
        // image.
        raw.texture = orbit.targetTexture;
        var cap = UIKit.Label(frame.transform, "Orbit caption", "Camera 2", 34, Palette.White, TextAnchor.MiddleCenter, bold: true);
        UIKit.Rect(cap.sceneObject).Stretch(0, 0, 8, 290);

        // Bottom sheet with the fills and the button.
        var sheet = UIKit.Card(root, "Sheet", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1000, 580), Palette.Mist, 56);
        var st = sheet.transform;
        // The ring is made of discs created from back to front: track, fill, then a hole. A corner
        // radius of half the size makes each card round, 125 for 250 and 90 for 180. The hole
        // leaves a band (250 - 180) / 2 = 35 wide, and the label is created after it so that it is
        // not covered.
        var ring = UIKit.Card(st, "Ring back", new Vector2(0, 1), new Vector2(190, -200), new Vector2(250, 250), Palette.Track, 125);
        var fill = UIKit.Card(ring.transform, "Ring fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 250), Palette.Tangerine, 125).GetComponent<UIImage>();
        fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Radial360; fill.fillOrigin = 2; fill.fillClockwise = true;
        UIKit.Card(ring.transform, "Ring hole", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180), Palette.White, 90);
        var pct = UIKit.Label(ring.transform, "Ring label", "0%", 52, ink, TextAnchor.MiddleCenter, bold: true);

        var barLabel = UIKit.Label(st, "Bar label", "Lesson progress", 40, ink, TextAnchor.UpperLeft, bold: true);
        UIKit.Rect(barLabel.sceneObject).Stretch(360, 40, 420, 60);
        var bar = UIKit.Card(st, "Bar back", new Vector2(0, 1), new Vector2(655, -170), new Vector2(560, 56), Palette.Track, 28);
        // Has the same size as its track; fillAmount, not the width, decides how much of it shows.
        var barFill = UIKit.Card(bar.transform, "Bar fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 56), Palette.Leaf, 28).GetComponent<UIImage>();
        barFill.type = ImageType.Filled; barFill.fillMethod = FillMethod.Horizontal;
        var note = UIKit.Label(st, "Note", "Grün, café, naïve, señor, Đà Nẵng — ✓", 32, Palette.SoftInk, TextAnchor.UpperLeft);
        UIKit.Rect(note.sceneObject).Stretch(360, 40, 330, 230);

        var button = UIKit.Card(st, "Button", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(600, 140), Palette.Ocean, 70);
        button.GetComponent<UIImage>().outlineWidth = 5;
        button.GetComponent<UIImage>().outlineColor = Palette.OceanDark;
        var btn = button.AddComponent<Button>();
        var btnText = UIKit.Label(button.transform, "Button text", "Tap me!", 56, Palette.White, TextAnchor.MiddleCenter, bold: true);
        btnText.outlineWidth = 3; btnText.outlineColor = Palette.Indigo;

        // A star that pulses forever next to the title.
        var star = UIKit.Card(root, "Badge", new Vector2(0, 1), new Vector2(150, -470), new Vector2(170, 170), Palette.Yellow, 85);
        star.GetComponent<UIImage>().outlineWidth = 6;
        star.GetComponent<UIImage>().outlineColor = Palette.Amber;
        UIKit.Label(star.transform, "Badge text", "★", 96, Palette.White, TextAnchor.MiddleCenter);

        // Looping tweens: the badge pulses and sways, the fills breathe.
        UIKit.Rect(star).DOScale(1.1f, 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // A loop count of -1 never ends, and Yoyo plays each pass back again. The scale cycle
        // lasts 1.1 s and the sway 1.8 s, so the pair lines up again only after 19.8 s.
        UIKit.Rect(star).DOLocalRotate(new Vector3(0, 0, 8), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // The starting amount is set before the tween, which runs from the current value to the
        // target. The ring thus swings between 15% and 95%, taking 2.4 s each way, and its label
        // follows.
        fill.fillAmount = 0.15f;
        fill.DOFillAmount(0.95f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        barFill.fillAmount = 0.25f;
        barFill.DOFillAmount(0.9f, 3.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        // The driver's fields are filled after AddComponent returns, while its Start already uses
        // the button. Start must therefore run after these assignments, and a new field of the
        // driver has to be set here too.
        var driver = canvasObj.AddComponent<CheckDriver>();
        driver.ring = fill; driver.ringLabel = pct; driver.bar = barFill; driver.button = btn;
        driver.buttonImage = button.GetComponent<UIImage>(); driver.buttonText = btnText;
    }
}

/// <summary>Shows the ring's percentage and counts button presses.</summary>
public sealed class CheckDriver : SceneComponent
{
    public UIImage ring, bar, buttonImage;
    public UIText ringLabel, buttonText;
    public Button button;
    /// <summary>
    /// The value -1 lies outside 0 to 100, so the first Update writes the label whatever the fill
    /// is.
    /// </summary>
    int taps, shownPercent = -1;
    /// <summary>
    /// The 101 labels are built once and indexed by percentage, so the moving ring creates no new
    /// strings as it runs.
    /// </summary>
    static readonly string[] Percents = BuildPercents();

    static string[] BuildPercents() { var a = new string[101]; for (int i = 0; i <= 100; i++) a[i] = i + "%"; return a; }

    protected override void Start()
    {
        button.onPointerDown.AddListener(() => buttonImage.color = Palette.Cornflower);
        // Restores the colour BuildUI gave the button, so the two must be changed together.
        button.onPointerUp.AddListener(() => buttonImage.color = Palette.Ocean);
        // The count lives in the component and goes up before the text is chosen: the first press
        // shows "Tapped once", the second "Tapped 2×".
        button.onClick.AddListener(() => { taps++; buttonText.text = taps == 1 ? "Tapped once" : $"Tapped {taps}×"; });
    }

    protected override void Update()
    {
        // Rounds to the nearest whole percent, so 0.154 gives 15. The clamp keeps the index inside
        // the table if the fill ever leaves 0 to 1.
        int p = Math.Clamp((int)MathF.Round(ring.fillAmount * 100), 0, 100);
        // The text is assigned just when the whole percent changes, not on each frame.
        if (p != shownPercent) { shownPercent = p; ringLabel.text = Percents[p]; }
    }
}

/// <summary>
/// Scaling by the frame's duration keeps the speed independent of the frame rate. At 60 degrees per
/// second a frame of 1/60 s turns the object by 1 degree.
/// </summary>
public sealed class Spin : SceneComponent
{
    public Vector3 degreesPerSecond = new(0, 90, 0);
    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime, true);
}

/// <summary>
/// Offsets a remembered position instead of adding to the current one, so errors cannot build up.
/// The object moves 0.12 either way in about 2.9 s (2π / 2.2). Its place must be set before Start
/// runs, and anything else that moves it later is overwritten.
/// </summary>
public sealed class Bob : SceneComponent
{
    Vector3 start;
    protected override void Start() => start = transform.position;
    protected override void Update() => transform.position = start + new Vector3(0, 0.12f * MathF.Sin(Time.time * 2.2f), 0);
}

public sealed class Orbit : SceneComponent
{
    public Vector3 centre = new(0, 0.8f, 0.5f);
    /// <summary>
    /// The radius is measured in the horizontal plane, so the camera is about 4.9 from the centre
    /// once the height is included. Speed is in radians per second: 0.5 gives a full turn in about
    /// 12.6 s.
    /// </summary>
    public float radius = 4.2f, height = 2.6f, speed = 0.5f;
    protected override void LateUpdate()
    {
        // The angle comes from total time, so changing speed while running makes the camera jump.
        // The 2.4 is the starting angle: at time 0 the camera is near (-3.1, 3.4, 3.3).
        float a = Time.time * speed + 2.4f;
        transform.position = centre + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        transform.LookAt(centre);
    }
}
