/*
 * Lists the choices for Camera.ClearFlags, which starts out as SolidColor.
 */
namespace ArView.Engine;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }
