namespace Comm;

/// <summary>The microphone has started delivering sound.</summary>
public delegate void DSetMicrophoneFinish();
