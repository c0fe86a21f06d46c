using ArView.Cloud.Keys;

namespace ArView.Cloud.Service;

/// <summary>
/// The service inside another program (the viewer's embedded mode): the same service over real HTTP,
/// on a free port of 127.0.0.1.
/// </summary>
public static class EmbeddedRecognitionService
{
    /// <exception cref="Storage.TargetDatabaseException">The database cannot be opened or read.</exception>
    public static Task<RunningRecognitionService> StartAsync(string databasePath, CloudKeys clientKeys, CloudKeys serverKeys,
        CancellationToken cancel = default) =>
        RecognitionService.StartAsync(new RecognitionServiceOptions
        {
            DatabasePath = databasePath,
            Keys = new ServiceKeys(clientKeys, serverKeys),
            Url = "http://127.0.0.1:0",
        }, cancel);
}
