namespace ArView.Host.Client;

/// <summary>The viewer ended, refused the connection, or did not answer in time.</summary>
public class ViewerException(string message) : Exception(message);
