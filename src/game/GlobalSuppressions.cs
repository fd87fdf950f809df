using System.Diagnostics.CodeAnalysis;

// Pairs whose lower-case member is a name of the game's design (a field the menus, the HUD and the tests set by
// that name) beside a type, constant or operation of the conventional upper-case name.
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.RoomController", Justification = "showScoreBoard and ShowScoreboard are both the design's")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.Scoreboard", Justification = "the window field keeps the design's name beside its type")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.ConnectMenu", Justification = "the panels' fields keep the design's names beside their types and texts")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.BuyMenu", Justification = "the section field keeps the design's name beside its type")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.FPSWeapon", Justification = "the weapon's fields keep the design's names beside the table's constants")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.GameSettingsAccess", Justification = "two extension blocks, not two names")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.MultiplayerChat", Justification = "the chat's state field keeps the design's name beside its type")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Skirmish.Game.RoomUI", Justification = "the report arrays and their line type both keep the design's names")]
