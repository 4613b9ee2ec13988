using System.Numerics;
using Slatebrook.Engine;
using Random = Slatebrook.Engine.Random;
using Slatebrook.Game.UI.Effects;
using Slatebrook.Game.UI.Feedback;
using Slatebrook.Game.UI.Pools;
using Slatebrook.Game.UI.Screens;

namespace Slatebrook.Game.UI;

/// <summary>Runs the showcase: screen hand-overs, blinks, drops and the pop-in replay.</summary>
public sealed class UiCheckDriver : SceneComponent
{
    public CanvasScreenTransitionController screens;
    public CanvasScreen screenA, screenB;
    public MaterialBlinkFeedbackController rightPaper, wrongPaper;
    public ObjectPool pool;
    public Vector3 spout;
    public SceneObject badge;
    public UIText poolLabel;
    /// <summary>Pressed by the showcase itself until the first real press, so every mode is seen moving.</summary>
    public UIClickFeedbackController holdButton, clickButton;
    float screenTimer = 1.9f, blinkTimer = 0.3f, dropTimer, badgeTimer, demoTimer;
    bool showingA, rightNext = true, demoPresses = true, holding;
    int caught;

    protected override void Start()
    {
        screens.OpenScreen(screenA);
        showingA = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if ((screenTimer -= dt) <= 0)
        {
            screenTimer = 2.4f;
            // The outgoing screen shrinks while the next one follows a beat later.
            var (from, to) = showingA ? (screenA, screenB) : (screenB, screenA);
            screens.CloseScreen(from);
            to.Open(0.2f);
            showingA = !showingA;
        }
        if ((blinkTimer -= dt) <= 0)
        {
            blinkTimer = 0.95f;
            if (rightNext) rightPaper.RightCorrectionFeedback(); else wrongPaper.WrongCorrectionFeedback();
            rightNext = !rightNext;
        }
        if ((dropTimer -= dt) <= 0)
        {
            dropTimer = 0.1f;
            var drop = pool.GetPooledObject();
            drop.transform.position = spout + new Vector3(Random.Range(-0.12f, 0.12f), 0, 0);
            var body = drop.GetComponent<RigidBody>();
            body.velocity = new Vector3(Random.Range(-0.4f, 0.4f), Random.Range(-0.5f, 0.5f), 0);
            drop.SetActive(true);
        }
        if ((badgeTimer += dt) >= 4f)
        {
            badgeTimer = 0;
            badge.SetActive(false);
            badge.SetActive(true);
        }
        DemoPresses(dt);
        poolLabel.text = $"pool {pool.amountToPool} · caught {caught}";
    }

    void DemoPresses(float dt)
    {
        if (!demoPresses) return;
        if (Input.GetMouseButtonDown(0))
        {
            // Hand the buttons over to the player; let go of a demo hold first.
            demoPresses = false;
            if (holding) holdButton.OnPointerUp(null);
            return;
        }
        // One 3 s cycle: a click bounce, then a hold of 0.9 s.
        float before = demoTimer;
        demoTimer = (demoTimer + dt) % 3f;
        bool Crossed(float at) => before < at && demoTimer >= at || demoTimer < before && (before < at || demoTimer >= at);
        if (Crossed(0.6f)) { clickButton.OnPointerDown(null); clickButton.OnPointerUp(null); }
        if (Crossed(1.5f)) { holdButton.OnPointerDown(null); holding = true; }
        if (Crossed(2.4f)) { holdButton.OnPointerUp(null); holding = false; }
    }

    /// <summary>A drop reached the tray: free it for the pool.</summary>
    public void Catch(SceneObject o)
    {
        if (o.GetComponent<RigidBody>() == null) return;
        o.SetActive(false);
        caught++;
    }
}
