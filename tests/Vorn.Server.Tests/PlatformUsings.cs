// The engine's namespaces, for every file of this project.
global using Vorn.Platform.Animation;
global using Vorn.Platform.Audio;
global using Vorn.Platform.Backend;
global using Vorn.Platform.Diagnostics;
global using Vorn.Platform.Drawing;
global using Vorn.Platform.Files;
global using Vorn.Platform.Input;
global using Vorn.Platform.Scenes;
global using Vorn.Platform.Services;
