namespace MarbleMischief.Engine.Scenes;

/// <summary>An entry of the build list: a scene's name and the factory that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
