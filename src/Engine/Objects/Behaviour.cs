namespace Lanternfolk.Engine.Objects;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    internal bool m_enabled = true;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (!m_dying) RefreshState();
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => m_enabled && !m_destroyed && gameObject.m_activeInHierarchy;
}
