// Stand-in for the engine's Label until the interface controls land on main; removed on that merge.
namespace MageDuel.Engine.UI { public class Label : MageDuel.Engine.Component { public string Text {get;set;}=""; public MageDuel.Engine.Rendering.FontHandle? Font {get;set;} } }
