using Lanehold.Engine;

namespace Oru.Common;

/// <summary>A plain process-wide object, made on first use and kept until the process ends.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? instance_;

    public static T Instance => instance_ ??= new T();
}

/// <summary>
/// A service that lives on a scene object of the start scene. The base registers nothing by itself: each service calls
/// <see cref="RegisterSingleton"/> first thing in its creation callback.
/// </summary>
public abstract class SingletonActor<T> : Component where T : SingletonActor<T>
{
    private static T? instance_;

    public static T? Instance
    {
        get => instance_;
        set => instance_ = value;
    }

    public virtual void OnSingletonDestroy()
    {
    }

    /// <summary>
    /// Becomes the instance and survives scene loads, or, when a live instance exists already, destroys this object and
    /// answers false: the caller then skips its own set-up.
    /// </summary>
    protected bool RegisterSingleton()
    {
        if (instance_.Exists() && !ReferenceEquals(instance_, this))
        {
            Object.Destroy();
            return false;
        }
        instance_ = (T)this;
        Object.KeepAcrossLoads();
        return true;
    }
}

/// <summary>A process-wide slot that is set by hand; empty until then.</summary>
public class SingletonOnDemand<T> where T : class
{
    private static T? instance_;

    public static T? Instance
    {
        get => instance_;
        set => instance_ = value;
    }
}
