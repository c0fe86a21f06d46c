namespace ArView.Engine;

/// <summary>What an animation channel drives on its target transform.</summary>
public enum AnimationPath { Translation, Rotation, Scale }
