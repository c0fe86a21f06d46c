namespace ArView.Module; internal static class ModuleAssembly { }
