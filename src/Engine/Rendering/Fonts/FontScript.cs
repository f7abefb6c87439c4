namespace MageDuel.Engine.Rendering.Fonts;

/// <summary>The writing systems the game's texts use.</summary>
public enum FontScript { Latin, Cyrillic, Chinese }
