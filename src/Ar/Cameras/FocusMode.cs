namespace ArView.Ar.Cameras;

/// <summary>How a camera device focuses.</summary>
public enum FocusMode
{
    /// <summary>The device's default focus.</summary>
    Normal,
    /// <summary>Focuses once when asked, then holds.</summary>
    TriggerAuto,
    /// <summary>Keeps refocusing on what is in view.</summary>
    ContinuousAuto,
    Infinity,
    Macro,
}
