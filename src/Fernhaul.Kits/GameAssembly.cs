// Component and asset types of this assembly may be named in scene files and bundles.
[assembly: Fernhaul.Engine.GameAssembly]
