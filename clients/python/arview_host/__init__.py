"""A host for the ArView viewer: start it over standard input and output or connect to it over TCP, send
commands, and wait for its notifications. Standard library only."""
from .viewer import Viewer, Notification, ViewerError, LineRefused, LoadFailed, viewer_command

__all__ = ["Viewer", "Notification", "ViewerError", "LineRefused", "LoadFailed", "viewer_command"]
