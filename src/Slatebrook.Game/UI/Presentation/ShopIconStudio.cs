using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Presentation;

/// <summary>
/// Takes a picture of each shop item for its icon: one item a frame, staged far from the scene in front of a camera
/// that draws into the icon's render texture, then put away. The pictures outlive the scene with the catalogue.
/// </summary>
public sealed class ShopIconStudio : SceneComponent
{
    public const int SIZE = 192;
    public static readonly Vector3 Stage = new(0, 600, 0);

    public sealed class Job
    {
        public string name;
        public Func<Transform, SceneObject> make;
        public CameraView view;
        public Color background;
        /// <summary>Frame the item's bounds, looking along <see cref="view"/>; otherwise use the view as it is.</summary>
        public bool autoFrame;
        public Action<Texture> done;
    }

    public readonly struct CameraView
    {
        public readonly Vector3 position, lookAt;
        public CameraView(Vector3 position, Vector3 lookAt) { this.position = position; this.lookAt = lookAt; }
    }

    public readonly Queue<Job> jobs = new();
    public Action finished;
    Camera cam;
    Job current;
    SceneObject staged;
    RenderTexture target;

    protected override void Awake()
    {
        var o = new SceneObject("IconCamera", transform);
        cam = o.AddComponent<Camera>();
        cam.fieldOfView = 30;
        cam.enabled = false;
    }

    static bool Bounds(SceneObject root, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh == null) continue;
            var m = r.transform.localToWorldMatrix;
            foreach (var v in r.mesh.vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
                any = true;
            }
        }
        return any;
    }

    protected override void Update()
    {
        if (current != null)
        {
            // Last frame drew it: hand the picture over and clear the stage.
            cam.enabled = false;
            cam.targetTexture = null;
            if (staged != null) SceneObject.Destroy(staged);
            current.done?.Invoke(target);
            current = null;
            if (jobs.Count == 0) { finished?.Invoke(); finished = null; }
        }
        if (jobs.Count == 0) return;
        current = jobs.Dequeue();
        var holder = new SceneObject("Stage " + current.name, transform);
        holder.transform.position = Stage;
        staged = holder;
        current.make(holder.transform);
        target = new RenderTexture("Icon " + current.name, SIZE, SIZE);
        var eye = Stage + current.view.position;
        var at = Stage + current.view.lookAt;
        if (current.autoFrame && Bounds(holder, out var min, out var max))
        {
            // Back off along the view until the bounding sphere fits the picture, with a little margin.
            var centre = (min + max) / 2;
            float radius = (max - min).Length() / 2;
            var dir = Vector3.Normalize(eye - at);
            float distance = radius / MathF.Sin(cam.fieldOfView * MathF.PI / 360f) * 1.05f;
            at = centre;
            eye = centre + dir * distance;
        }
        cam.transform.position = eye;
        cam.transform.LookAt(at);
        cam.backgroundColor = current.background;
        cam.targetTexture = target;
        cam.enabled = true;
    }
}
