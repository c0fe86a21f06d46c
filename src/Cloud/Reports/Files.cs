namespace ArView.Cloud.Reports;

/// <summary>Report files are written whole or not at all.</summary>
public static class Files
{
    public static void WriteWhole(string path, byte[] content)
    {
        string temporary = path + ".part";
        File.WriteAllBytes(temporary, content);
        File.Move(temporary, path, overwrite: true);
    }
}
