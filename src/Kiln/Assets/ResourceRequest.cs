namespace Kiln;

/// <summary>The load of a built-in resource, carried out in the next frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly string path;
    private readonly Type type;
    private EngineObject? result;

    internal ResourceRequest(string path, Type type)
    {
        this.path = path;
        this.type = type;
        BeginPolling();
    }

    /// <summary>The loaded resource (null when there is none). Asking before it is done loads it at once.</summary>
    public EngineObject? asset
    {
        get
        {
            if (!isDone && result is null) result = Resources.Load(path, type);
            return result;
        }
    }

    protected override bool Poll()
    {
        result ??= Resources.Load(path, type);
        return true;
    }
}
