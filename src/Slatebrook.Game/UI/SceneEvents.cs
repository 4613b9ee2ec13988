/*
 * Closes the generic scene events and method reference over fixed argument types, so that a field
 * can be declared by a plain class name, as OnTriggerEvents does; the event subclasses add no
 * members and inherit how they fire.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI;

// Typed scene events bound in scenes.
public class SerializableBoolEvent : SceneEvent<bool> { }
public class SerializableFloatEvent : SceneEvent<float> { }
public class SerializableSceneObjectEvent : SceneEvent<SceneObject> { }
public class SerializableIntEvent : SceneEvent<int> { }
public class SerializableIntVector3Event : SceneEvent<int, Vector3> { }
public class SerializableTransformEvent : SceneEvent<Transform> { }
public class SerializableVector2Event : SceneEvent<Vector2> { }
public class SerializableVector3Event : SceneEvent<Vector3> { }
public class SerializableVector3FloatEvent : SceneEvent<Vector3, float> { }

/// <summary>A method named on a component, as authored in a scene. Holds data only.</summary>
[Serializable]
public class SerializableDelegate<T>
{
    /// <summary>
    /// Plain text, so renaming the method on the target does not update it, and the compiler checks
    /// it against neither the target nor T, which no member uses.
    /// </summary>
    public string method;
    public SceneComponent target;

    /// <summary>
    /// Leaves both fields null until they are assigned.
    /// </summary>
    public SerializableDelegate() { }
}

[Serializable] public class SerializableFloatDelegate : SerializableDelegate<float> { }
[Serializable] public class SerializableIntDelegate : SerializableDelegate<int> { }
[Serializable] public class SerializableStringDelegate : SerializableDelegate<string> { }
