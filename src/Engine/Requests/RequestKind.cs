/*
 * Sorts requests into three kinds: data, texture and bundle.
 */
namespace ArView.Engine;

public enum RequestKind { Data, Texture, Bundle }
