using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// A screen, popup or manager with one live instance reachable as <c>T.Inst</c>; set when it wakes,
/// and absent again once its node is destroyed.
/// </summary>
public abstract class Single<T> : Behaviour where T : Single<T>
{
    private static T? _inst;

    /// <summary>The live instance, or null when none woke or it was destroyed.</summary>
    public static T? Inst => _inst is { IsDestroyed: false } i && !i.Node.IsDestroyed ? i : null;

    protected override void Awake()
    {
        _inst = (T)this;
        OnAwake();
    }

    /// <summary>Wake-up work of the derived class (after <see cref="Inst"/> is set).</summary>
    protected virtual void OnAwake() { }

    /// <summary>Forgets the instance (tests start each scene afresh).</summary>
    internal static void ResetInstance() => _inst = null;
}
