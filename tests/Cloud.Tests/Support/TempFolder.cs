/*
 * Creates a folder with a random name and deletes it with its contents on disposal, so that each
 * user works on files of its own.
 */
namespace ArView.Cloud.Tests.Support;

public sealed class TempFolder : IDisposable
{
    /// <param name="parent">Where to make it; the system's temporary folder by default.</param>
    public TempFolder(string? parent = null)
    {
        Path = System.IO.Path.Combine(parent ?? System.IO.Path.GetTempPath(), "arcloud-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // An IOException, such as one from a file still in use, leaves the folder behind
            // instead of failing the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
