namespace ZnEngine.Core;

/// <summary>Routes answers of the Android side to callbacks by id; on desktop nothing is ever called.</summary>
public sealed class AndroidMessageManager
{
    private static AndroidMessageManager? m_Instance;
    private bool m_IsInit;

    public static AndroidMessageManager Instance => m_Instance ??= new AndroidMessageManager();

    public bool IsInit => m_IsInit;

    public void Init() => m_IsInit = true;
}
