using System.Numerics;

namespace Quorvel.Engine.AI;

/// <summary>
/// A named value of a behaviour tree that several tasks share: a task field bound in the tree file with
/// {"shared": "attackTarget"} holds the tree's variable object itself, so a write by one task is seen by all.
/// A field given a plain value gets a private variable of its own.
/// </summary>
public abstract class SharedVariable
{
    public string name = "";
    /// <summary>True when the variable belongs to the tree (bound by name), false for a task's private value.</summary>
    public bool isShared;
    public abstract Type valueType { get; }
    public abstract object? objectValue { get; set; }
    public override string ToString() => $"{name}={objectValue}";
}

public abstract class SharedVariable<T> : SharedVariable
{
    public T value = default!;
    public override Type valueType => typeof(T);

    public override object? objectValue
    {
        get => value;
        set => this.value = value is T t ? t : default!;
    }
}

public sealed class SharedTransform : SharedVariable<Transform?>
{
    public static implicit operator SharedTransform(Transform? v) => new() { value = v };
}

public sealed class SharedGameObject : SharedVariable<GameObject?>
{
    public static implicit operator SharedGameObject(GameObject? v) => new() { value = v };
}

public sealed class SharedBool : SharedVariable<bool>
{
    public static implicit operator SharedBool(bool v) => new() { value = v };
}

public sealed class SharedFloat : SharedVariable<float>
{
    public static implicit operator SharedFloat(float v) => new() { value = v };
}

public sealed class SharedInt : SharedVariable<int>
{
    public static implicit operator SharedInt(int v) => new() { value = v };
}

public sealed class SharedVector3 : SharedVariable<Vector3>
{
    public static implicit operator SharedVector3(Vector3 v) => new() { value = v };
}

public sealed class SharedString : SharedVariable<string>
{
    public SharedString() { value = ""; }
    public static implicit operator SharedString(string v) => new() { value = v };
}
