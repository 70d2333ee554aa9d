namespace Vorn.Platform.Backend;

/// <summary>What draws the window's pictures: a graphics card, or the processor.</summary>
public enum RendererKind
{
    /// <summary>The renderer did not name itself.</summary>
    Unknown,

    /// <summary>A rasterizer in software (Mesa's llvmpipe, SwiftShader, Windows' basic driver): every pixel costs.</summary>
    Software,

    /// <summary>A graphics card: fill and multisampling are cheap.</summary>
    Hardware,
}
