namespace Vorn.Platform.Scenes;

/// <summary>Builds a fresh object tree; copies of a template are made with <see cref="Scene.Instantiate"/>.</summary>
public delegate GameObject ObjectTemplate(Scene scene);
