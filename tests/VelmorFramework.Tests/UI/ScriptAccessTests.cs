/*
 * Runs one Lua script that creates the framework's UI types, sets their fields and enums and hands
 * them Lua functions, then checks the values it returns; a type or member that scripts cannot
 * reach makes the script fail.
 */
using Velmor;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

public sealed class ScriptAccessTests : IDisposable
{
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Scripts_reach_the_carousel_the_cells_and_rich_text()
    {
        var results = _w.Lua.DoString("""
            local VF = VelmorFramework
            local runs = VF.TextParser("a<u>b</u>"):GetResult()
            local canvas = Velmor.SceneObject("Canvas", typeof(Velmor.RectTransform))
            canvas:AddComponent(typeof(Velmor.Canvas))
            local box = Velmor.SceneObject("chat", typeof(Velmor.RectTransform))
            box.Transform:SetParent(canvas.Transform, false)
            box.Transform.SizeDelta = Velmor.Vector2(300, 100)
            local rich = box:AddComponent(typeof(VF.RichText))
            rich.fontSize = 18
            rich:AppendText("<color=#FF0000>hi</color> there")
            local cellObject = Velmor.SceneObject("cell", typeof(Velmor.RectTransform))
            local cell = cellObject:AddComponent(typeof(VF.DragAndDropCell))
            cell.cellType = VF.DragAndDropCell.CellType.DropOnly
            cell:SetLuaDragHandlerFunc(function(trigger, from, to) end)
            local page = Velmor.SceneObject("page", typeof(Velmor.RectTransform)):AddComponent(typeof(VF.FScrollPage.FScrollPage))
            page.SlideType = VF.FScrollPage.FSlideType.Vertical
            local item = Velmor.SceneObject("item", typeof(Velmor.RectTransform)):AddComponent(typeof(VF.FScrollPage.FScrollItem))
            item:BingOnClickFun(function(id) end)
            return #runs, runs[2].Text, runs[2].UnderLine, rich.lineWidth > 0, box.Transform.ChildCount, cell.cellType, page.SlideType
            """, "access");
        // Lua indexes from 1, so runs[2] is the underlined "b" after the plain "a". Lua integers
        // arrive as long, and the two enum values come back as the number 1. The child count of 2
        // matches the coloured "hi" and the plain rest. The functions given to the cell and the
        // item need only be accepted.
        Assert.Equal([2L, "b", true, true, 2L, 1L, 1L], results);
    }
}
