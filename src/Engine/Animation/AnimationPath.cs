namespace ArView.Engine;

/// <summary>What an animation channel drives on its target transform (Weights: the morph weights of its object's mesh).</summary>
public enum AnimationPath { Translation, Rotation, Scale, Weights }
