// The platform has its own Object (scene objects and assets); game code means that one, not System.Object.
global using Object = Backtrail.Platform.Object;
