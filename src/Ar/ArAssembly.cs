namespace ArView.Ar; internal static class ArAssembly { }
