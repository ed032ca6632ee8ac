using System.Numerics;
using Sablecove.Engine;
using static Game.Mgr.ReportStepUtil;

namespace Colony;

/// <summary>
/// The second version's camp beside the mound: a ghost of a tent until the colony has banked <see cref="Cost"/> ore;
/// the next time the commander walks into the mound the camp is built (reported as <c>UNLOCKCAMP</c>), and from
/// then on the commander walks faster and sees further.
/// </summary>
public sealed class Camp
{
    public const int Cost = 2;

    /// <summary>The camp's cell, south of the mound.</summary>
    public const int SiteX = 32;

    public const int SiteY = 29;

    private readonly ColonyGame game;
    private WorldSprite? sprite;

    public Camp(ColonyGame game)
    {
        this.game = game;
    }

    public bool Built => game.State.CampBuilt;

    /// <summary>Lays the camp's floor and puts up its tent (a ghost until built).</summary>
    public void Show()
    {
        game.Map.Ground.SetTile(SiteX, SiteY, ColonyMap.CampFloor);
        var tent = new SceneObject("Camp");
        tent.Node.SetParent(game.Node, keepWorld: false);
        tent.Node.LocalPosition = new Vector3(ColonyMap.Centre(SiteX, SiteY) + new Vector2(0f, 0.15f), 0f);
        sprite = tent.AddComponent<WorldSprite>();
        sprite.Sprite = game.Art.Camp;
        sprite.Size = new Vector2(1.5f, 1.5f);
        sprite.SortingOrder = 1;
        Refresh();
    }

    /// <summary>The commander is in the mound: the camp goes up when the ore is there.</summary>
    public void AtBase()
    {
        var state = game.State;
        if (state.CampBuilt || state.Ore < Cost)
        {
            return;
        }
        state.Ore -= Cost;
        state.CampBuilt = true;
        Refresh();
        game.Effects.Tip("Camp built! You walk faster", new Color(1f, 0.86f, 0.35f), size: 64f, life: 2.2f);
        game.Hud?.Refresh();
        game.Save();
        game.Reach(ReportType.UNLOCKCAMP);
        Log.Info("Colony: the camp is built");
        game.ShowGoal();
    }

    /// <summary>The goal line while the camp is not built; null once it is.</summary>
    public string? Goal()
    {
        var state = game.State;
        if (state.CampBuilt)
        {
            return null;
        }
        return state.Ore >= Cost
            ? "Goal: walk into the mound to build the camp"
            : $"Goal: bank {Cost - state.Ore} ore to build the camp by the mound";
    }

    private void Refresh()
    {
        if (sprite is not null)
        {
            sprite.Tint = Built ? Color.White : new Color(1f, 1f, 1f, 0.4f);
        }
        game.CommanderMoves.Bonus = Built ? 1f : 0f;
    }
}
