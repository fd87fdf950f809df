using System.Diagnostics.CodeAnalysis;

// The engine's surface pairs a state with the operation of the same word (isPlaying and IsPlaying(clip), the
// onClick event and the OnClick hook), as the game's design reads them.
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Platform.Animation", Justification = "isPlaying (any clip) and IsPlaying(name) are both the design's")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Platform.OverlayButton", Justification = "the onClick event and the OnClick hook")]
