using System.Numerics;

namespace ArView.Module;

/// <summary>The video controls' sizes when the latest video became ready, carried from the player to the transitions.</summary>
public class CloudCommMethod : Singleton<CloudCommMethod>
{
    public Vector3 vVideoIconInitScale;
    public Vector3 vVideoCanvasInitScale;
    public Vector2 vVideoCanvasInitSizeDelta;

    public void SetVideoIconInitScale(Vector3 vc) => vVideoIconInitScale = vc;
    public Vector3 GetVideoIconInitScale() => vVideoIconInitScale;

    public void SetVideoCanvasInitScale(Vector3 vc) => vVideoCanvasInitScale = vc;
    public Vector3 GetVideoCanvasInitScale() => vVideoCanvasInitScale;

    public void SetVideoCanvasInitSizeDelta(Vector2 vc) => vVideoCanvasInitSizeDelta = vc;
    public Vector2 GetVideoCanvasInitSizeDelta() => vVideoCanvasInitSizeDelta;
}
