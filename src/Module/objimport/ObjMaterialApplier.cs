/*
 * Carries parsed MTL entries over to engine materials in two steps that share only the entry
 * dictionaries. The first step stores downloaded textures in the entries, and the second reads
 * them back, so textures must go in before ObjMeshBuilder makes its materials; otherwise those are
 * marked untextured. The builder runs the second step for each material it makes, after setting
 * white and the has-normal figure, which remain when no entry matches.
 */
using System.Numerics;
using ArView.Engine;
using static ArView.Module.ObjRecordKeys;

namespace ArView.Module;

/// <summary>MTL materials, applied: downloaded textures into the material entries, material entries onto engine materials.</summary>
internal static class ObjMaterialApplier
{
    /// <summary>
    /// The has-normal and has-texture flags are set unchecked; the other properties only where
    /// HasProperty finds them, so a misspelt name is skipped silently.
    /// </summary>
    internal const string HasNormalProperty = "_hasNormal";
    internal const string HasTextureProperty = "_hasTexture";
    internal const string AmbientColorProperty = "_AmbientColor";
    internal const string SpecColorProperty = "_SpecColor";
    internal const string SpecShininessProperty = "_SpecShininess";
    internal const string TransparencyProperty = "_Transparency";
    internal const string IllumProperty = "_Illum";

    /// <summary>Sets "mainTex" on every material entry whose "mainTexName" is a key of the table (exact names).</summary>
    public static void PutTexturesInMaterialSpecs(Dictionary<string, object>[] matSpecs, Dictionary<string, Texture>? textures)
    {
        if (textures is null)
            return;
        foreach (var materialSpec in matSpecs)
        {
            // An entry whose name is absent from the table stays as it is and later yields a
            // has-texture flag of 0.
            if (materialSpec.TryGetValue(MainTexNameKey, out object? name) && name is string fileName
                && textures.TryGetValue(fileName, out Texture? texture))
                materialSpec[MainTexKey] = texture;
        }
    }

    /// <summary>Applies every material entry named like the material, in order (later ones win), with the has-normal figure of the import the material belongs to.</summary>
    public static void PutMaterialSpecsInMaterial(Material mat, Dictionary<string, object>[] matSpecs, int hasNormalFigure)
    {
        foreach (var materialSpec in matSpecs)
        {
            // The comparison is case-sensitive, and the loop runs on after a match so that later
            // entries overwrite earlier ones.
            if (!materialSpec.TryGetValue(NameKey, out object? name) || name is not string specName || specName != mat.Name)
                continue;
            mat.SetInt(HasNormalProperty, hasNormalFigure);
            if (materialSpec.TryGetValue(MainTexKey, out object? texture) && texture is Texture mainTex && mat.HasProperty(Material.MainTextureProperty))
            {
                mat.SetInt(HasTextureProperty, 1);
                mat.SetTexture(Material.MainTextureProperty, mainTex);
            }
            else
            {
                mat.SetInt(HasTextureProperty, 0);
            }
            SetColour(mat, materialSpec, DiffuseKey, Material.ColorProperty);
            SetColour(mat, materialSpec, AmbientKey, AmbientColorProperty);
            SetColour(mat, materialSpec, SpecularKey, SpecColorProperty);
            // Unboxing needs a boxed float exactly; a boxed int or double throws, and the builder
            // then destroys its objects.
            if (materialSpec.TryGetValue(SpecularityKey, out object? shininess) && mat.HasProperty(SpecShininessProperty))
                mat.SetFloat(SpecShininessProperty, (float)shininess);
            if (materialSpec.TryGetValue(TransparencyKey, out object? dissolve) && mat.HasProperty(TransparencyProperty))
            {
                // A value of 0.4 selects the Transparent queue, 1 selects Geometry; without this
                // key the queue is left alone.
                float value = (float)dissolve;
                mat.SetFloat(TransparencyProperty, value);
                // Blended surfaces draw after the opaque ones, back to front.
                mat.RenderQueue = value < 1f ? RenderQueue.Transparent : RenderQueue.Geometry;
            }
            if (materialSpec.TryGetValue(IllumKey, out object? illum) && mat.HasProperty(IllumProperty))
                mat.SetInt(IllumProperty, (int)illum);
        }
    }

    /// <summary>
    /// A missing key or a value that is no Vector4 leaves the colour already set, such as the
    /// builder's white.
    /// </summary>
    private static void SetColour(Material mat, Dictionary<string, object> materialSpec, string key, string property)
    {
        if (materialSpec.TryGetValue(key, out object? value) && value is Vector4 c && mat.HasProperty(property))
            mat.SetColor(property, new Color(c.X, c.Y, c.Z, c.W));
    }
}
