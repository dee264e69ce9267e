namespace Engine;

/// <summary>A bundle being opened off the main thread. Poll <see cref="IsDone"/> on the main thread; the bundle
/// object is made there by the first poll that sees the work finished.</summary>
public sealed class AssetBundleRequest
{
    readonly object m_Lock = new();
    readonly string? m_Path;
    readonly Task<BundlePayload?>? m_Work;
    volatile float m_Progress;
    bool m_Done;
    AssetBundle? m_Bundle;

    internal AssetBundleRequest(string fullPath, Func<AssetBundleRequest, BundlePayload?> work)
    {
        m_Path = fullPath;
        m_Work = Task.Run(() => work(this));
    }

    AssetBundleRequest() => m_Done = true;

    internal static AssetBundleRequest Refused() => new();

    /// <summary>True once opening has ended, with or without a bundle.</summary>
    public bool IsDone { get { Poll(); return m_Done; } }

    /// <summary>The opened bundle; null until done, and after a failure.</summary>
    public AssetBundle? Bundle { get { Poll(); return m_Bundle; } }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : m_Progress;

    internal void ReportProgress(float value) => m_Progress = value;

    void Poll()
    {
        lock (m_Lock)
        {
            if (m_Done || m_Work is not { IsCompleted: true }) return;
            m_Done = true;
            if (m_Work.Result is { } payload) m_Bundle = AssetBundle.Opened(m_Path!, payload);
        }
    }
}
