using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>What a board step asks of the tutorial engine that started it.</summary>
public interface IBoardTutorialHost
{
    /// <summary>An arrow at the target, or none (the engine then logs and completes its step).</summary>
    GameObject? CreateArrow(Transform? target, TutorialNodeData.TutorialArrowData.ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial);
    /// <summary>A fresh tutorial window.</summary>
    TutorialWindowController? GetNewTutorialWindow();
    /// <summary>The tutorial window the scene already has, or none.</summary>
    TutorialWindowController? SceneTutorialWindow { get; }
    /// <summary>An info popup at a world position of the interface canvas.</summary>
    SimpleInfoPopUp? CreateTutorialPopUp(Vector3 position, TutorialNodeData.TutorialPopUpData data, bool clickable);
    void BlockGameBoardGameplayByTutorial(bool block);
    Consts.TutorialNames GetCurrentTutorialName();
}
