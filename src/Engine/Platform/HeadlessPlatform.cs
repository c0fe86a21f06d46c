namespace ArView.Engine;

/// <summary>No window: the same scene, routines and requests, without pixels. Input is what tests feed it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public string Name => "headless";
    public bool HasWindow => false;
    public IGraphicsDevice Graphics { get; } = new HeadlessGraphicsDevice();
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;

    /// <summary>Input for the next frame; tests set it before stepping.</summary>
    public RawInput NextInput { get; } = new();

    public void Open(PlatformOptions options) { }
    public void ScreenResized(int width, int height) { }

    public void PollInput(RawInput input) => input.CopyFrom(NextInput);

    public void Present() { }

    public void Dispose() { }
}
