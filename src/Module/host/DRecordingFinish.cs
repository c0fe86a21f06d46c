namespace Comm;

/// <summary>A recording was finished; <paramref name="strPath"/> is the file written.</summary>
public delegate void DRecordingFinish<T>(T strPath);
