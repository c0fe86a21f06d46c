namespace ArView.Module;

/// <summary>
/// The text keys of the importer's key-value tables, in one place: geometry and sub-mesh records (the
/// parser's output for the mesh builder), material entries (the MTL parser's output), and the import
/// table that the background import shares with its worker thread.
/// </summary>
internal static class ObjRecordKeys
{
    // Record keys: the interface with the mesh builder and the import driver.
    internal const string NameKey = "name";
    internal const string TopLevelNameKey = "topLevelName";
    internal const string VerticesKey = "vertices";
    internal const string NormalsKey = "normals";
    internal const string UvsKey = "uvs";
    internal const string SubMeshesKey = "subMeshes";
    internal const string RawVsKey = "rawVs";
    internal const string RawNsKey = "rawNs";
    internal const string RawUsKey = "rawUs";
    internal const string TrianglesKey = "triangles";

    // Material entries.
    internal const string DiffuseKey = "diffuse";
    internal const string AmbientKey = "ambient";
    internal const string SpecularKey = "specular";
    internal const string SpecularityKey = "specularity";
    internal const string TransparencyKey = "transparency";
    internal const string IllumKey = "illum";
    internal const string MainTexNameKey = "mainTexName";
    internal const string MainTexKey = "mainTex";

    // Import table keys, shared by the routine and its worker.
    internal const string ObjStringKey = "objString";
    internal const string ObjBytesKey = "objBytes";
    internal const string GameObjectPerGroupKey = "gameObjectPerGroup";
    internal const string SubMeshPerGroupKey = "subMeshPerGroup";
    internal const string UsesRightHandedCoordinatesKey = "usesRightHandedCoordinates";
    internal const string GeometriesKey = "geometries";
    internal const string ReportKey = "report";
    internal const string ReadyKey = "ready";
}
