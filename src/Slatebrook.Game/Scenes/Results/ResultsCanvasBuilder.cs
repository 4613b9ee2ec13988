/*
 * Builds the end-of-class results card, the streak display shown during class, and the separate 3D
 * rig whose camera draws flying apples and confetti over the UI. Build and BuildHud can be called
 * independently; each returns an object with the pieces a scene needs, already wired to one
 * another. WireClassEvents then joins the two to the class's events, so it has to come after them.
 * On the results card, both payout buttons end in ResultsFlow.CollectAndGoHome, the triple button
 * only after its reward has arrived. Pictures are painted by code and fetched through ArtCache, so
 * repeated requests and the boot's warm-up share them.
 */
using System.Numerics;
using Slatebrook.Engine;
using static Slatebrook.Game.Scenes.Shared.UIKit;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Scenes.Shared;

using R = Slatebrook.Game.Scenes.Results.ResultsLayout;

namespace Slatebrook.Game.Scenes.Results;

/// <summary>The wired pieces of a results canvas.</summary>
public sealed class ResultsCanvas
{
    public SceneObject root;
    public ScoreUIController score;
    public MulplyEndLevelApplesRV tripleOffer;
    public WalletManager wallet;
    public ResultsFlow flow;
    public Button collectButton, tripleButton;
    /// <summary>
    /// Belongs to the apples rig, which is created without a parent, so hiding or moving root does
    /// not affect it.
    /// </summary>
    public Camera applesCamera;
}

/// <summary>The class HUD: streak label with its save-streak button, and the pop-up texts.</summary>
public sealed class ClassHud
{
    public SceneObject root;
    public StreakController streak;
    public TextPopUpControler popUps;
    /// <summary>
    /// The button itself. The streak controller's field of the same name holds the rect around it
    /// instead, because the two are scaled separately.
    /// </summary>
    public Button saveStreakButton;
}

/// <summary>Builds the results canvas, the class HUD and their apples rig from engine objects.</summary>
public static class ResultsCanvasBuilder
{

    public static ResultsCanvas Build(Transform parent = null, int gradings = 3)
    {
        // Everything is created and wired here in one pass; the panel and the payment are switched
        // off only at the end.
        var r = new ResultsCanvas();
        r.root = SceneObject.CreateUI("ResultsCanvas", parent);
        ((UIRect)r.root.transform).Stretch();
        // Without a parent the results get a canvas of their own, at 50 and so above the HUD's 20.
        // With a parent no canvas is added, so the parent has to be inside one.
        if (parent == null) r.root.AddComponent<Canvas>().sortingOrder = 50;
        // Sits on the root rather than on the panel, because the panel starts inactive and the
        // controller has to be able to show it.
        var score = r.score = r.root.AddComponent<ScoreUIController>();

        // Wallet badge: always on top of the results.
        var badge = Rect("Wallet", r.root.transform, R.Wallet);
        Image(badge, Palette.White, 60);
        var walletIcon = Rect("WalletIcon", badge.transform, R.WalletIcon);
        Image(walletIcon, Palette.White, 0).sprite = AppleIconTexture();
        var balance = Text("Balance", badge.transform, "0", 64, Palette.ResultsInk);
        // The left margin of 130 leaves room for the apple icon.
        balance.rectTransform.Stretch(130, 20, 0, 0);
        balance.alignment = TextAnchor.MiddleLeft;

        var panel = score.UICanvas = SceneObject.CreateUI("Panel", r.root.transform);
        ((UIRect)panel.transform).Stretch();
        // The dim layer takes the touches as well, so nothing beneath the results can be pressed
        // while the panel is up.
        Image(panel, Palette.Dim, 0).raycastTarget = true;
        var card = Rect("Card", panel.transform, R.Card);
        Image(card, Palette.Card, 56);
        var title = score.titleText = Text("Title", card.transform, "Class results", 80, Palette.ResultsInk);
        // The margins run left, right, bottom, top, so the large bottom margin of 1130 holds the
        // title at the top of the card.
        title.rectTransform.Stretch(40, 40, 1130, 40);
        title.autoSize = true; title.wordWrap = false;

        score.correctGrading = MarkTexture(true);
        score.wrongGrading = MarkTexture(false);
        score.testsForGrading = new UIImage[gradings];
        score.names = new UIText[gradings];
        // Divides a fixed width by the number of students, so more students stand closer together
        // while the row keeps its width.
        float span = R.SLOTS_WIDTH / gradings;
        for (int i = 0; i < gradings; i++)
        {
            // The centre of slot i. With three gradings the centres fall at minus a third of the
            // width, zero and plus a third, so the row is centred on the card for any count.
            float x = -R.SLOTS_WIDTH / 2 + span * (i + 0.5f);
            var slot = Rect("Student" + i, card.transform, new Vector2(0.5f, 1), new Vector2(x, R.SLOT_Y), R.SlotSize);
            var mark = Rect("Mark", slot.transform, R.Mark);
            score.testsForGrading[i] = Image(mark, Palette.White, 0);
            score.testsForGrading[i].sprite = score.correctGrading;
            var name = Text("Name", slot.transform, "", 40, Palette.ResultsInk);
            // The name hangs on the slot's bottom edge. As the anchors span the slot, a width of
            // 40 means 40 wider than the slot, 20 on each side.
            name.rectTransform.anchorMin = new Vector2(0, 0); name.rectTransform.anchorMax = new Vector2(1, 0);
            name.rectTransform.pivot = new Vector2(0.5f, 0); name.rectTransform.sizeDelta = new Vector2(40, 60);
            name.autoSize = true;
            score.names[i] = name;
        }

        score.grades = Grades();
        // Gives every possible index a picture when there are more than three students, by
        // repeating the best grade: five gradings yield C, B, A+, A+, A+. With three or fewer, the
        // array keeps its three entries.
        if (gradings > 3)
        {
            var more = new Texture[gradings];
            for (int i = 0; i < gradings; i++) more[i] = score.grades[Math.Min(i, 2)];
            score.grades = more;
        }
        var grade = Rect("TeacherGrade", card.transform, R.TeacherGrade);
        // Gets no picture here; the grades it can show are in score.grades.
        score.teacherGrade = Image(grade, Palette.White, 0);

        var payment = score.payment = Rect("Payment", card.transform, R.Payment);
        var rewardRow = Rect("Reward", payment.transform, R.Reward);
        var rewardApple = Rect("Apple", rewardRow.transform, R.Apple);
        Image(rewardApple, Palette.White, 0).sprite = AppleIconTexture();
        score.resultingApplesText = Text("Amount", rewardRow.transform, "+100", 96, Palette.ResultsInk);
        score.resultingApplesText.rectTransform.Stretch(180, 0, 0, 0);
        score.resultingApplesText.alignment = TextAnchor.MiddleLeft;

        var triple = Rect("TripleOffer", payment.transform, R.TripleOffer);
        Image(triple, Palette.Offer, 50);
        var video = Rect("VideoIcon", triple.transform, R.VideoIcon);
        Image(video, Palette.White, 0).sprite = VideoIconTexture();
        score.mul3PaymentText = Text("Amount", triple.transform, "300", 64, Palette.ResultsInk);
        score.mul3PaymentText.rectTransform.Stretch(140, 10, 0, 0);
        r.tripleButton = triple.AddComponent<Button>();
        UIKit.PressFeel(r.tripleButton);
        // The inset equals the button's corner radius of 50.
        UIKit.Sweep(r.tripleButton, inset: 50);
        r.tripleOffer = triple.AddComponent<MulplyEndLevelApplesRV>();

        var collect = Rect("Collect", payment.transform, R.Collect);
        Image(collect, Palette.Collect, 50);
        Text("Label", collect.transform, "Collect", 60, Palette.White).rectTransform.Stretch();
        r.collectButton = collect.AddComponent<Button>();
        UIKit.PressFeel(r.collectButton);

        // The apples fly in 3D above the UI.
        var rig = new SceneObject("ApplesRig");
        var camObj = new SceneObject("ApplesCamera", rig.transform);
        var cam = r.applesCamera = camObj.AddComponent<Camera>();
        cam.drawAfterCanvases = true;
        // Above the class UI, but pop-ups and the ad overlay still cover the apples and the confetti.
        cam.drawBeforeCanvasOrder = SceneKit.POPUP_ORDER;
        // Clears nothing, so the UI drawn before this camera stays visible behind the apples.
        cam.clearFlags = CameraClearFlags.Nothing;
        // Set before the confetti is placed below, because ScreenToWorld uses this camera to turn
        // screen points into world positions.
        cam.fieldOfView = 60; cam.depth = 10;
        var pool = new SceneObject("ApplePool", rig.transform);
        // The count comes from WalletManager, so the pool and the code that flies the apples
        // agree. The apples start inactive and are found through the pool's transform.
        for (int i = 0; i < WalletManager.APPLE_COUNT; i++) { var a = AppleModel.Create("Apple" + i, pool.transform); a.SetActive(false); }
        var burst = new SceneObject("AppleBurst", rig.transform);
        var burstFx = burst.AddComponent<ParticleEffect>();
        // Small sparks without gravity: they do not fall, they shrink to a fifth of their size and
        // are gone after 0.6 seconds at most.
        burstFx.burstCount = 24; burstFx.startSpeed = new ParticleRange(1.2f, 2.4f); burstFx.startSize = new ParticleRange(0.06f, 0.12f);
        burstFx.lifetime = new ParticleRange(0.35f, 0.6f); burstFx.spread = 180; burstFx.gravity = 0; burstFx.endSizeScale = 0.2f;
        burstFx.startColor = Palette.SparkGold; burstFx.startColorAlt = Palette.SparkRed;

        // Confetti over the top of the card, drawn by the apples camera so it shows above the UI.
        score.winFx = new ParticleEffect[3];
        // Needs one colour more than there are emitters, because emitter i mixes colours i and i +
        // 1: the last one, 2, uses entries 2 and 3.
        Color[] confetti = { Palette.ConfettiGold, Palette.ConfettiBlue, Palette.ConfettiPink, Palette.ConfettiGreen };
        for (int i = 0; i < 3; i++)
        {
            var fx = new SceneObject("WinFx" + i, rig.transform);
            // Places each emitter at its screen point, at the same depth as the apples, so the
            // layout can be given in screen terms.
            fx.transform.position = ScreenSpace.ScreenToWorld(cam, R.Confetti[i], WalletManager.APPLE_DEPTH);
            var e = score.winFx[i] = fx.AddComponent<ParticleEffect>();
            // The limit of 96 leaves room for two full bursts of 48, so a second one can start
            // before the first has faded.
            e.burstCount = 48; e.maxParticles = 96; e.startSpeed = new ParticleRange(2.5f, 4.5f); e.startSize = new ParticleRange(0.07f, 0.14f);
            e.lifetime = new ParticleRange(1.0f, 1.6f); e.spread = 55; e.gravity = 3.5f; e.drag = 0.6f;
            e.startColor = confetti[i]; e.startColorAlt = confetti[i + 1];
        }

        var wallet = r.wallet = r.root.AddComponent<WalletManager>();
        wallet.appleBalanceTexts = new[] { balance };
        wallet.applePool = pool.transform;
        wallet.applesCamera = cam;
        wallet.uiCamera = null;
        wallet.particleSystem = burstFx;
        // Points to the apple icon, not to the whole badge.
        wallet.walletRect = (UIRect)walletIcon.transform;
        // By default the apples start from the reward's own icon. The flag on the next line says
        // that this transform is part of the UI and not an object in the 3D world.
        wallet.defaultStartingPositionRect = rewardApple.transform;
        wallet.defaultStartRectBelongUi = true;

        r.flow = r.root.AddComponent<ResultsFlow>();
        r.flow.wallet = wallet;
        // Both payout buttons are listed, since pressing either one leads to the same collect
        // step.
        r.flow.controls = new[] { r.collectButton, r.tripleButton };
        // A press only asks for the reward. Collecting hangs on onRewardAquired, so without a
        // reward the player stays on the card and can still use the plain collect button.
        r.tripleButton.onClick.AddListener(r.tripleOffer.TryGetReward);
        // The card shows what is about to fly: the tripled amount, not the old one.
        r.tripleOffer.onRewardAquired.AddListener(() => score.resultingApplesText.text = "+" + wallet.CashedCurrency);
        // Added after the label update, so with listeners called in the order they were added, the
        // card shows the new amount before collecting begins.
        r.tripleOffer.onRewardAquired.AddListener(r.flow.CollectAndGoHome);
        r.collectButton.onClick.AddListener(r.flow.CollectAndGoHome);

        // The panel was created after the badge and would cover it, so the badge is moved to the
        // end of the drawing order. It is a sibling of the panel and stays visible while the panel
        // is hidden.
        badge.transform.SetAsLastSibling();
        // The reward and the offer appear with the reveal.
        payment.SetActive(false);
        // Panel and payment are switched separately: turning the panel on shows the card and its
        // marks, but the payment still has to be revealed by itself.
        panel.SetActive(false);
        return r;
    }

    /// <summary>The streak label (top left), its save-streak button and a pool of four pop-up texts.</summary>
    public static ClassHud BuildHud(Transform parent = null)
    {
        var h = new ClassHud();
        h.root = SceneObject.CreateUI("ClassHud", parent);
        ((UIRect)h.root.transform).Stretch();
        // At 20 this lies below the results' own canvas at 50. As in Build, a given parent has to
        // supply the canvas.
        if (parent == null) h.root.AddComponent<Canvas>().sortingOrder = 20;
        // Opaque, so the classroom never shows through; a flame and a caption say what the number counts.
        var chip = Rect("Streak", h.root.transform, R.Streak);
        Image(chip, Palette.White, 60);
        var flame = Rect("StreakIcon", chip.transform, R.StreakIcon);
        var icon = flame.AddComponent<UIImage>();
        // The flame is only decoration and takes no touches.
        icon.sprite = FlameTexture(); icon.raycastTarget = false;
        var caption = Text("StreakCaption", chip.transform, STREAK_CAPTION, 30, Palette.StreakCaption);
        // The caption keeps 74 free below it and the number keeps 44 free above it, which stacks
        // the two to the right of the flame.
        caption.rectTransform.Stretch(100, 12, 74, 10);
        var label = Text("StreakText", chip.transform, "-", 60, Palette.ResultsInk);
        label.rectTransform.Stretch(100, 12, 8, 44);
        var risk = Rect("StreakAtRisk", h.root.transform, R.AtRisk);
        var riskText = UIKit.Label(risk.transform, "Text", StreakController.AT_RISK, 40, Palette.SparkRed, bold: true);
        riskText.outlineWidth = 4; riskText.outlineColor = Palette.White;
        risk.SetActive(false);
        // The streak scales the holder in and out; the press feel scales the button inside it.
        var holder = Rect("SaveStreakHolder", h.root.transform, R.SaveStreakHolder);
        var save = Rect("SaveStreak", holder.transform, R.SaveStreak);
        Image(save, Palette.SaveStreak, 55);
        Text("Label", save.transform, "Save streak", 40, Palette.White).rectTransform.Stretch();
        h.saveStreakButton = save.AddComponent<Button>();
        UIKit.PressFeel(h.saveStreakButton);
        holder.SetActive(false);
        h.streak = h.root.AddComponent<StreakController>();
        h.streak.ingameStreakText = label;
        // Given the holder, not the button, so the controller shows, hides and scales the outer
        // rect.
        h.streak.saveStreakButton = (UIRect)holder.transform;
        h.streak.atRiskCaption = risk;
        h.saveStreakButton.onClick.AddListener(h.streak.SaveStreak);

        var pops = h.popUps = h.root.AddComponent<TextPopUpControler>();
        // The length has to match the loop below; a missing entry would leave a null in the pool.
        pops.textPoool = new UIText[4];
        for (int i = 0; i < 4; i++)
        {
            var t = Text("PopUp" + i, h.root.transform, "", 90, Palette.White);
            t.rectTransform.sizeDelta = new Vector2(900, 140);
            t.outlineWidth = 4; t.outlineColor = Palette.ResultsInk; t.wordWrap = false;
            // It fades through its group: a text whose own colour changes is laid out again on every frame of the fade.
            t.sceneObject.AddComponent<CanvasGroup>();
            // Pool entries wait inactive and empty; text, size, colour and movement come from the
            // configurations below.
            t.sceneObject.SetActive(false);
            pops.textPoool[i] = t;
        }
        // The verdict rises from 150 to 330 and the smaller line from 20 to 180 in the same 1.1
        // seconds. They start 130 apart and end 150 apart, so both can be on screen without
        // covering each other.
        var rise = new TextPopUpAnimationSO { animationTime = 1.1f, startLocalAnchoredPosition = new Vector2(0, 150), targetLocalAnchoredPosition = new Vector2(0, 330) };
        var riseSmall = new TextPopUpAnimationSO { animationTime = 1.1f, startLocalAnchoredPosition = new Vector2(0, 20), targetLocalAnchoredPosition = new Vector2(0, 180) };
        pops.greatCorrectionText = new PopUpTextConfigurationSO { randomTexts = new[] { "Great!", "Well graded!", "Spot on!" }, fontSize = 110, textColor = Palette.PopGood, textAnimation = rise };
        // A single text, so this pop-up always reads the same, while the other two choose among
        // several.
        pops.greatScoreIncrease = new PopUpTextConfigurationSO { randomTexts = new[] { STREAK_UP }, fontSize = 80, textColor = Palette.FlameHeart, textAnimation = riseSmall };
        pops.badCorrectionText = new PopUpTextConfigurationSO { randomTexts = new[] { "Oops!", "Not quite!", "Wrong call!" }, fontSize = 110, textColor = Palette.SparkRed, textAnimation = rise };
        return h;
    }

    /// <summary>
    /// Binds the class events: correct and wrong gradings move the streak and pop texts; the class's success plays the win effects.
    /// </summary>
    public static void WireClassEvents(ResultsCanvas results, ClassHud hud, SceneEvent onCorrectGrading, SceneEvent onWrongGrading, SceneEvent onLevelSucess)
    {
        // Either half may be missing: a null HUD or null results skips its own bindings, and a
        // null event is passed over. Listeners add up, so calling this twice with the same objects
        // would count every grading twice.
        if (hud != null)
        {
            onCorrectGrading?.AddListener(hud.streak.OnCorrect);
            // Wrapped in a lambda because the event passes no value and the method needs one.
            onCorrectGrading?.AddListener(() => hud.popUps.PopUpPerfectText(1));
            onWrongGrading?.AddListener(hud.streak.OnWrong);
            onWrongGrading?.AddListener(hud.popUps.PopupBadCorrectionText);
        }
        if (results != null) onLevelSucess?.AddListener(results.score.PlayWinFx);
    }

    // ---- pieces ----




    public const string STREAK_CAPTION = "STREAK";
    /// <summary>The pop-up under a good verdict says what it counts.</summary>
    public const string STREAK_UP = "streak +1";

    /// <summary>
    /// Ordered from lowest to highest. Build relies on index 2 being the best grade when it fills a
    /// longer array.
    /// </summary>
    static Texture[] Grades() => new[] { GradeTexture("C", Palette.GradeC), GradeTexture("B", Palette.GradeB), GradeTexture("A+", Palette.GradeA) };

    /// <summary>The card's pictures, painted now if they are not yet (for the boot's warm-up).</summary>
    public static IEnumerable<Func<Texture>> Pictures() => new Func<Texture>[]
    {
        () => MarkTexture(true), () => MarkTexture(false), () => GradeTexture("C", Palette.GradeC), () => GradeTexture("B", Palette.GradeB),
        () => GradeTexture("A+", Palette.GradeA), AppleIconTexture, VideoIconTexture, FlameTexture,
    };

    /// <summary>A small flame: an orange teardrop with a yellow heart.</summary>
    public static Texture FlameTexture() => ArtCache.Texture("StreakFlame", PaintFlame);

    static Texture PaintFlame()
    {
        const int n = 64;
        var t = new Texture("StreakFlame", n, n);
        TexturePainter.Fill(t, Palette.Clear);
        // The outer flame first, then the heart over it. The heart spans rows 24 to 58 and the
        // flame 3 to 61, so orange remains visible all round.
        Drop(t, 32, 41, 20, 3, Palette.Flame);
        Drop(t, 32, 47, 11, 24, Palette.FlameHeart);
        // Drop writes single pixels, so the change is reported once, after both shapes are done.
        t.MarkChanged();
        return t;
    }

    // A circle at (cx, cy) drawn out into a point at row tipY (row 0 is the top).
    static void Drop(Texture t, float cx, float cy, float r, float tipY, Color c)
    {
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                // Tests the centre of each pixel, hence the half, which keeps the shape
                // symmetrical around cx.
                float px = x + 0.5f, py = y + 0.5f, dx = px - cx, dy = py - cy;
                // A pixel counts if it is in the circle or in the taper above it, whose half width
                // grows from 0 at tipY to 0.95 r at cy. For the outer flame, halfway at 22, that
                // is 20 * 0.5 * 0.95 = 9.5. The 0.95 tucks the taper just inside the circle. tipY
                // has to be smaller than cy, as their difference is the divisor.
                bool inside = dx * dx + dy * dy <= r * r
                    || (py >= tipY && py <= cy && MathF.Abs(dx) <= r * (py - tipY) / (cy - tipY) * 0.95f);
                if (inside) t.SetPixel(x, y, c);
            }
    }

    /// <summary>
    /// Each verdict has its own cache name, so the two marks never replace each other.
    /// </summary>
    public static Texture MarkTexture(bool correct) => ArtCache.Texture(correct ? "MarkCorrect" : "MarkWrong", () => PaintMark(correct));

    static Texture PaintMark(bool correct)
    {
        var t = new Texture(correct ? "MarkCorrect" : "MarkWrong", 128, 128);
        var bg = correct ? Palette.Collect : Palette.MarkWrong;
        TexturePainter.FillCircle(t, 64, 64, 60, bg);
        if (correct)
        {
            // The two strokes share the point (56, 90), which joins them into one tick. The cross
            // below runs from 40 to 88 both ways, centred on 64.
            TexturePainter.Line(t, new Vector2(34, 66), new Vector2(56, 90), 12, Palette.White);
            TexturePainter.Line(t, new Vector2(56, 90), new Vector2(96, 40), 12, Palette.White);
        }
        else
        {
            TexturePainter.Line(t, new Vector2(40, 40), new Vector2(88, 88), 12, Palette.White);
            TexturePainter.Line(t, new Vector2(88, 40), new Vector2(40, 88), 12, Palette.White);
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// The letter is part of the name and the colour is passed along too; Grades and Pictures have
    /// to use the same pairs for the warm-up to help.
    /// </summary>
    public static Texture GradeTexture(string grade, Color c) => ArtCache.Texture("Grade" + grade, c, () => PaintGrade(grade, c));

    static Texture PaintGrade(string grade, Color c)
    {
        var t = new Texture("Grade" + grade, 256, 256);
        // The shadow is the same disc moved down by 6. Its lower edge, 134 + 122, reaches exactly
        // 256, so a larger disc or offset would be cut off.
        TexturePainter.FillCircle(t, 128, 134, 122, Palette.Shadow);
        TexturePainter.FillCircle(t, 128, 128, 122, c);
        TexturePainter.Ring(t, 128, 128, 108, 9, Palette.White);
        // A stamp-like heavy letter: the glyph drawn a few times, offset.
        var shadow = new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, 1);
        // Two characters such as A+ get a smaller size so that they stay inside the ring.
        float size = grade.Length > 1 ? 130 : 150;
        // Three dark copies at -3, 0 and 3, set 8 lower than the middle of the white ones, form a
        // shadow beneath the letter. They have to be drawn first.
        for (int dx = -3; dx <= 3; dx += 3)
            t.DrawText(grade, new Vector2(128 + dx, 138), size, shadow, centered: true);
        // Four steps across (-3, -1, 1, 3) and three down (-2, 0, 2) make twelve white copies,
        // which thicken every stroke.
        for (int dx = -3; dx <= 3; dx += 2)
            for (int dy = -2; dy <= 2; dy += 2)
                t.DrawText(grade, new Vector2(128 + dx, 130 + dy), size, Palette.White, centered: true);
        t.MarkChanged();
        return t;
    }

    /// <summary>A red apple with a stem, a leaf and a shine.</summary>
    public static Texture AppleIconTexture() => ArtCache.Texture("AppleIcon", PaintAppleIcon);

    static Texture PaintAppleIcon()
    {
        var t = new Texture("AppleIcon", 128, 128);
        // Two overlapping circles form the shoulders, from 4 to 124 across, and a third lower one
        // fills the space between them at the bottom. The dip between the two at the top is kept
        // for the stem.
        TexturePainter.FillCircle(t, 46, 74, 42, Palette.AppleRed);
        TexturePainter.FillCircle(t, 82, 74, 42, Palette.AppleRed);
        TexturePainter.FillCircle(t, 64, 84, 40, Palette.AppleRed);
        TexturePainter.FillCircle(t, 40, 60, 12, Palette.Shine);
        // Starts at row 38, just inside the red, whose dip at x = 64 is near row 36, so the stem
        // looks attached.
        TexturePainter.Line(t, new Vector2(64, 38), new Vector2(70, 12), 7, Palette.Stem);
        TexturePainter.FillCircle(t, 84, 20, 12, Palette.AppleLeaf);
        TexturePainter.FillCircle(t, 94, 16, 9, Palette.AppleLeaf);
        t.MarkChanged();
        return t;
    }

    /// <summary>The rewarded-video mark: a film screen with a play triangle.</summary>
    public static Texture VideoIconTexture() => ArtCache.Texture("VideoIcon", PaintVideoIcon);

    static Texture PaintVideoIcon()
    {
        var t = new Texture("VideoIcon", 130, 100);
        TexturePainter.FillRoundedRect(t, 4, 8, 122, 84, 18, Palette.ResultsInk);
        var white = Palette.White;
        // Play triangle, filled by rows.
        for (int y = 26; y <= 74; y++)
        {
            // The width is full at the middle row and shrinks to nothing 24 rows away: row 50
            // gives 38 pixels, row 38 gives 19, rows 26 and 74 give 0. The loop's limits are 50 -
            // 24 and 50 + 24, so the value does not go negative; change them together with the
            // divisor.
            float half = 1 - MathF.Abs(y - 50) / 24f;
            TexturePainter.FillRect(t, 50, y, 38 * half, 1, white);
        }
        t.MarkChanged();
        return t;
    }
}
