using ArView.Engine;

namespace ArView.Module;

/// <summary>Per-model gesture switches that content templates may carry.</summary>
public class ModelParameterController : Component
{
    public bool isScale = true;
    public bool isRotation = true;
}
