using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.UI.Pools;

namespace Slatebrook.Game.Activities;

public enum TubeOrdering { LEFT = 0, RIGHT = 1 }

/// <summary>
/// The fluid column inside the front student's volcano. Each side poured adds a layer of its fluid on top; the
/// column reports once, when full, whether it started with the right tube and has the right number of layers.
/// </summary>
public class FillingController : SceneComponent
{
    public delegate void VoidCall<T>(T value);

    public const char LEFT = 'L', RIGHT = 'R', NONE = ' ';
    /// <summary>Growth of a layer, in units of height per second.</summary>
    public const float GROWTH_SPEED = 0.5f;

    public Transform fluidTemplate;
    public Transform colliders;
    public char currentSuffix = NONE;
    public List<Transform> toDestroys = new();
    public Transform currentFluid;
    public VoidCall<bool> finishCallback;
    public Material[] pinkMats = Array.Empty<Material>();
    public List<float> fluidLayersStack = new();
    public float[] normalizedDistribution = Array.Empty<float>();
    public float currentFilling;
    public float fillingThreashold = 1f;
    public TubeOrdering startingTube;
    public TubeOrdering correctStartingTube;
    public SpawnedLineController lineController;

    /// <summary>Height of the fluid surface above the column's bottom.</summary>
    public float SurfaceHeight => currentFilling + (currentFluid != null ? currentFluid.localScale.Y : 0f);

    public void Initialize(TubeOrdering correctStartingTube, float[] normalizedDistribution, VoidCall<bool> finishCallback)
    {
        currentFilling = 0;
        currentSuffix = NONE;
        fluidLayersStack = new List<float>();
        toDestroys = new List<Transform>();
        currentFluid = null;
        this.correctStartingTube = correctStartingTube;
        this.normalizedDistribution = normalizedDistribution ?? Array.Empty<float>();
        this.finishCallback = finishCallback;
    }

    public void AddFluid(char fluidIndex)
    {
        if (fluidIndex == currentSuffix)
        {
            Grow();
            return;
        }
        if (currentFluid != null)
        {
            float h = currentFluid.localScale.Y;
            fluidLayersStack.Add(h);
            currentFilling += h;
        }
        else startingTube = fluidIndex == LEFT ? TubeOrdering.LEFT : TubeOrdering.RIGHT;
        currentSuffix = fluidIndex;
        NewLayer(fluidIndex);
    }

    void NewLayer(char tube)
    {
        // The top of the current layer: its height plus its vertical scale, in world units even under a scaled volcano.
        float baseHeight = currentFluid != null ? currentFluid.TransformPoint(Vector3.UnitY).Y : fluidTemplate.position.Y;
        var volcano = CurrentVolcano();
        var layer = SceneObject.Instantiate(fluidTemplate.sceneObject, volcano ?? fluidTemplate.parent).transform;
        layer.SetPositionAndRotation(fluidTemplate.position, fluidTemplate.rotation);
        layer.sceneObject.SetActive(true);
        var s = layer.localScale;
        layer.localScale = new Vector3(s.X, 0, s.Z);
        var p = layer.position;
        layer.position = new Vector3(p.X, baseHeight, p.Z);
        currentFluid = layer;
        Grow();
        if (tube == RIGHT)
        {
            var r = layer.GetComponent<MeshRenderer>() ?? layer.sceneObject.GetComponentInChildren<MeshRenderer>(true);
            if (r != null) r.materials = (Material[])pinkMats.Clone();
        }
        toDestroys.Add(layer);
    }

    Transform CurrentVolcano()
    {
        if (lineController == null || lineController.studentsOnLine.Count == 0) return null;
        var student = lineController.FirstStudent?.transform.parent;
        return student?.GetComponent<StudentVolcanoController>()?.GetCurrentVocalno();
    }

    void Grow()
    {
        var layer = currentFluid;
        if (layer == null) return;
        layer.DOKill();
        float remaining = MathF.Max(0, fillingThreashold - layer.localScale.Y);
        layer.DOScaleY(fillingThreashold, remaining / GROWTH_SPEED).SetEase(Ease.Linear);
    }

    static float Scale(float s) => MathF.Abs(s) < 1e-6f ? 1f : s;

    public void StopFluid()
    {
        currentFluid?.DOKill();
    }

    public void Clean()
    {
        foreach (var t in toDestroys)
            if (t != null && !t.IsDestroyed) SceneObject.Destroy(t.sceneObject);
        toDestroys.Clear();
    }

    /// <summary>Full exactly when the goal's starting tube poured first and the layer count matches.</summary>
    public bool Verdict() => startingTube == correctStartingTube && fluidLayersStack.Count + 1 == normalizedDistribution.Length;

    protected override void Update()
    {
        if (currentFluid == null) return;
        float surface = currentFilling + currentFluid.localScale.Y;
        if (surface >= fillingThreashold)
        {
            currentFluid.DOKill();
            currentFluid = null;
            finishCallback?.Invoke(Verdict());
            return;
        }
        if (colliders != null) colliders.position = fluidTemplate.TransformPoint(new Vector3(0, surface / Scale(fluidTemplate.localScale.Y), 0));
    }
}

/// <summary>Names the drop template of a tube's pool (a body that falls).</summary>
[Serializable]
public class VolcanoPoolSettings : PoolSettings<RigidBody>
{
    public SceneObject Drop => template?.sceneObject;
}

/// <summary>One pouring tube: while its side is held it releases a drop every 0.1 s and feeds its fluid to the column.</summary>
public class PouringController : SceneComponent
{
    public const float DROP_INTERVAL = 0.1f, STOP_DELAY = 0.5f;

    public VolcanoPoolSettings poolSettings = new();
    public Transform pouringPivot;
    public float pouringTime = float.NegativeInfinity;
    public FillingController fillingController;
    public char PouringSuffix = FillingController.LEFT;
    public ObjectPool objectPool;
    /// <summary>Speed a drop leaves the tube with, along the pivot's forward direction.</summary>
    public float releaseSpeed = 0.6f;

    readonly List<Coroutine> streams = new();

    /// <summary>True while at least one stream of this tube is running.</summary>
    public bool IsPouring { get { streams.RemoveAll(c => c.IsFinished); return streams.Count > 0; } }

    public void Pour()
    {
        if (!sceneObject.activeInHierarchy) return;
        streams.Add(StartCoroutine(StartPouring()));
        fillingController.AddFluid(PouringSuffix);
    }

    public void StopPouring()
    {
        if (!sceneObject.activeInHierarchy) return;
        // Only the streams running now end: a press within the delay keeps its own stream.
        var ending = streams.ToArray();
        streams.Clear();
        Timer.Schedule(this, STOP_DELAY, () => { foreach (var c in ending) StopCoroutine(c); });
    }

    public IEnumerator StartPouring()
    {
        while (true)
        {
            if (Time.time - pouringTime >= DROP_INTERVAL - 1e-4f)
            {
                Release();
                pouringTime = Time.time;
            }
            yield return null;
        }
    }

    void Release()
    {
        var drop = objectPool.GetPooledObject();
        drop.SetActive(true);
        drop.transform.position = pouringPivot.position;
        var body = drop.GetComponent<RigidBody>();
        // A reused drop would otherwise fall on at the speed it was caught with.
        if (body != null) body.velocity = pouringPivot.forward * releaseSpeed;
    }
}

/// <summary>Deactivates a drop that enters its trigger volume, so it goes back to its pool.</summary>
public class PouringPoolRestoringCollider : SceneComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        // Other triggers are scenery: the column's surface starts inside the floor's catcher, and each
        // switching the other off left every drop falling for ever.
        if (other == null || other.isTrigger || other.IsDestroyed || other.sceneObject == null) return;
        other.sceneObject.SetActive(false);
    }
}
