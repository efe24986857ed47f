namespace Cubelore.Engine;

/// <summary>Something with a colour that tweens and themes can change.</summary>
public interface IColored { Color Color { get; set; } }

/// <summary>Something whose opacity can be changed on its own.</summary>
public interface IFadable { float Alpha { get; set; } }
