/*
 * Holds tutorials as nested records: a set has nodes, a node has steps, and a step has its
 * payloads side by side. The validator walks these records from the set down, and the bridges hand
 * single payloads to the pieces that show them. Flags and kind fields decide which nested record
 * counts; the others just keep their defaults. Lists, strings and nested records start out
 * non-null, and the validator reads them without null checks, so code that fills them must not put
 * null there.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Board;
using Cobbleroam.Shop;

namespace Cobbleroam.Guidance.Tutorials;

// The tutorial records. A tutorial is data: a node says when it may start and lists its steps; each step carries
// all three payloads and acts on the one its kind names. Field order is the authoring order of the set files.

/// <summary>A scene's tutorial set: its nodes in the order the level scan walks them.</summary>
[Serializable]
public class MainTutorialsDataSO
{
    /// <summary>
    /// When two nodes of one set share a name, the validator reports the later one, so order
    /// matters there too.
    /// </summary>
    public List<TutorialNodeData> tutorials = new();
}

/// <summary>The head of a tutorial node: identity, start condition, levels, area, dependencies, priority.</summary>
[Serializable]
public class BaseTutorialNodeSO
{
    /// <summary>
    /// The validator reports a condition listed in MainTutorialsManager.DormantConditions.
    /// FinishedQuest and DonkeyPanelIsShown are the two it accepts as a way in without any level
    /// number.
    /// </summary>
    public enum TutorialStartCondition
    {
        AtStart = 0, MovedToSpecificBoard = 1, ObstacleItemCollected = 2, AfterMatch3 = 3, AfterMatch4 = 4,
        AfterMatch5 = 5, BattleClicked = 6, BattleMatch5 = 7, LevelCompletionBarIsShown = 8, ShopIsOpened = 9,
        AfterBombAmphoraCreated = 10, PortalUnlocked = 11, DialogueFinished = 12, DonkeyPanelIsShown = 13,
        GoldTilesCleared = 14, ShownDialogue = 15, FinishedQuest = 16, MinigameOpened = 17, PowerUpUsed = 18,
        SignInButtonAppears = 19, TreasureMapFound = 20,
    }

    /// <summary>
    /// OpenedWindow and ClosedWindow go with the payload's formID, and the validator reports either
    /// of them when that is NONE.
    /// </summary>
    public enum CallBackType
    {
        ClickBtnCallback = 0, OpenedWindow = 1, ClosedWindow = 2, CustomAction = 3, TutorialWindowClosed = 4,
        CustomWindowAction = 5, PopUpClosed = 6, ShopItemPurchased = 7,
    }

    /// <summary>
    /// Must be set, as the validator reports none. A name must be unique within its set, but the
    /// same name in two sets is not reported.
    /// </summary>
    public Consts.TutorialNames tutorialName = Consts.TutorialNames.none;
    /// <summary>
    /// May name tutorials of another set validated together with this one. For the validator one
    /// showable entry is enough: with A and B listed and only A showable, the node still counts as
    /// showable. An empty list means no dependency.
    /// </summary>
    public List<Consts.TutorialNames> dependsOnTutorials = new();
    /// <summary>
    /// The validator passes -1 without asking the level table, and it counts as a way in. With an
    /// empty list the node needs another way in, through its start condition or its name.
    /// </summary>
    public List<int> levelNumbers = new();
    public TutorialStartCondition tutorialStartCondition = TutorialStartCondition.AtStart;
    public int boardID = -1;
    public int priority = 1;
    public Consts.DialoguesNames dialogueName = Consts.DialoguesNames.none;
    public GameData.PowerUpType powerUpType = GameData.PowerUpType.None;
}

/// <summary>A tutorial node: its head and its steps; a step's index is its number in the saved progress.</summary>
[Serializable]
public class TutorialNodeData : BaseTutorialNodeSO
{
    /// <summary>
    /// Picks the payload of a step. With none, which a newly added step has, the validator looks at
    /// no payload at all.
    /// </summary>
    public enum TutorialActionType { none = 0, ui = 1, gameBoard = 2, custom = 3 }

    /// <summary>
    /// Some kinds need a further field: ShopItemPurchasing needs shopItemName, UpgradePurchasing
    /// needs upgradeName and ShowDialogue needs dialogueName. BombTutorial and LightingTutorial
    /// share one demonstration template, and PowerUpDemoBridge passes the kind on to it.
    /// </summary>
    public enum CustomActionType
    {
        BombTutorial = 0, LightingTutorial = 1, UpgradePurchasing = 2, TutorialBattle = 3, GemIntroduction = 4,
        GemCollected = 5, ShopItemPurchasing = 6, ShowDialogue = 7, IntroduceSlotMachine = 8,
    }

    /// <summary>
    /// Because saved progress holds the index, inserting or removing a step shifts the later ones:
    /// after an insert at 1, a saved 2 means the step that used to be 1.
    /// </summary>
    public List<TutorialNodeSequenceData> tutorialsActions = new();

    /// <summary>Appends a step with default fields (an authoring aid).</summary>
    public void AddActionData() => tutorialsActions.Add(new TutorialNodeSequenceData());

    public override string ToString() => tutorialName.ToString();

    /// <summary>One step: its kind, what must be arranged first, and the three payloads.</summary>
    [Serializable]
    public class TutorialNodeSequenceData
    {
        public TutorialActionType tutorialActionType = TutorialActionType.none;
        public MainTutorialDataContainer.ActionRequirement actionRequirement = MainTutorialDataContainer.ActionRequirement.none;
        /// <summary>
        /// Each payload has its own copy of the common fields, so a callBack or formID set on
        /// uiData is not seen in gameBoardData or customTutorialData.
        /// </summary>
        public TutorialUIData uiData = new();
        public TutorialGameBoardData gameBoardData = new();
        public CustomTutorialData customTutorialData = new();
    }

    /// <summary>The fields every payload starts with.</summary>
    [Serializable]
    public class MainTutorialDataContainer
    {
        /// <summary>
        /// Declared with the payload fields, but the value itself is kept once per step, beside the
        /// payloads.
        /// </summary>
        public enum ActionRequirement
        {
            none = 0, OpenedShop = 1, OpenedDonkeyItemsPanel = 2, TriggeredUpgradeUIElement = 3,
            OpenedPowerupBuyWindow = 4, OpenedSlotMachineWindow = 5, ClosedStealResultPopup = 6,
            BattleStealButtonActive = 7,
        }

        public enum CallbackWindowType { StandardGameFlowWindow = 0, SelectedAsTargetWindow = 1 }

        public enum AdditionalActionType { None = 0, AddGems = 1, ShowFinishWindow = 2, ShowChestReward = 3, ChangeBattleTurn = 4 }

        public int actionID;
        public BaseTutorialNodeSO.CallBackType callBack = BaseTutorialNodeSO.CallBackType.ClickBtnCallback;
        public CallbackWindowType callbackWindowType = CallbackWindowType.StandardGameFlowWindow;
        public AdditionalActionType additionalAction = AdditionalActionType.None;
        public int additionalActionNumberValue;
        /// <summary>
        /// Starts as SHOP, not NONE, so the validator's complaint about an unnamed window comes up
        /// only when the data says NONE outright.
        /// </summary>
        public UIConsts.FORM_ID formID = UIConsts.FORM_ID.SHOP;
        public UIConsts.POP_UP_ID popUpID = UIConsts.POP_UP_ID.OBSTACLE_POP_UP;
        public bool fader;
        public GameData.ShopItemType shopItemName = GameData.ShopItemType.None;
        public ItemSlotUIController.SlotSaleType slotSaleType = ItemSlotUIController.SlotSaleType.none;
        public Consts.DialoguesNames dialogueName = Consts.DialoguesNames.none;
    }

    /// <summary>A UI step: a window, an arrow, an info popup, or nothing but a wait.</summary>
    [Serializable]
    public class TutorialUIData : MainTutorialDataContainer
    {
        public enum TutorialUIType { another = 0, form = 1, arrow = 2, popUp = 3 }

        /// <summary>
        /// Chooses among the three records below; with another, the validator checks none of them.
        /// </summary>
        public TutorialUIType uiType = TutorialUIType.another;
        public TutorialArrowData arrowData = new();
        public TutorialUIFormData formData = new();
        /// <summary>
        /// Carries its own common fields as well: the validator looks at the fader of this record
        /// for a popup, not at the fader of the UI step around it.
        /// </summary>
        public TutorialPopUpData popUpData = new();
        public string functionName = "";
        public GameData.PowerUpType powerUpType = GameData.PowerUpType.None;
    }

    /// <summary>An arrow: what it points at (a path below the UI canvas), its direction and offset.</summary>
    [Serializable]
    public class TutorialArrowData
    {
        public enum ArrowType { None = 0, ArrowLeft = 1, ArrowUp = 2, ArrowRight = 3, ArrowDown = 4 }

        public enum LinkedObjectType
        {
            custom = 0, Obstacle = 1, ObstacleLock = 2, TreasureChest = 3, Cave = 4, Portal = 5, Gem = 6,
            ObstacleMoveButton = 7,
        }

        public enum OffsetType { standard = 0, custom = 1 }

        public LinkedObjectType linkedObjectType = LinkedObjectType.custom;
        public string linkedObjectName = "";
        public ArrowType arrowType = ArrowType.None;
        public OffsetType offsetType = OffsetType.standard;
        public Vector3 offset;
        /// <summary>
        /// For a plain arrow the validator lets fader win: with both flags set it asks for UIFader
        /// only, and with this one alone for TutorialRaycastBlocker. For an arrow on a popup it
        /// looks at this flag and not at the arrow's fader.
        /// </summary>
        public bool blockOtherUIElements;
        public bool fader;
    }

    /// <summary>What the tutorial window shows.</summary>
    [Serializable]
    public class TutorialUIFormData
    {
        public enum ContentType
        {
            framesTip = 0, staticImage = 1, onlyText = 2, lotsOfImages = 3, twoImagesFramesTip = 4,
            imageAndFramedImage = 5, characterWithDialogueBuble = 6,
        }

        public enum ContentPosition { leftSide = 0, rightSide = 1, custom = 2 }

        public enum TextType { custom = 0, localized = 1 }

        public string textID = "";
        /// <summary>
        /// An empty name means nothing is used. The validator checks each filled sprite name, here
        /// and in the two fields for additional images, whatever contentType says, so a leftover
        /// name is still reported if the art lacks it.
        /// </summary>
        public string imageName = "";
        public string additionalImage = "";
        public string characterText = "";
        public List<string> additionalImages = new();
        public ContentType contentType = ContentType.framesTip;
        public ContentPosition contentPosition = ContentPosition.leftSide;
        public string framesAnimationPackName = "";
        public Vector2 textPosition;
        public Vector2 imagePosition;
        public bool containsArrow;
        public TutorialArrowData linkedArrow = new();
        public bool addTextToImage;
        public TextType textType = TextType.custom;
        public string imageText = "";
        public float openingDelay;
        public MainTutorialDataContainer.AdditionalActionType additionalActionType = MainTutorialDataContainer.AdditionalActionType.None;
        public GameData.PowerUpType additionalActionPowerupType = GameData.PowerUpType.None;
    }

    /// <summary>An info popup beside a target.</summary>
    [Serializable]
    public class TutorialPopUpData : MainTutorialDataContainer
    {
        public enum PopupPositioning { Up = 0, Down = 1, Left = 2, Right = 3 }

        public string textID = "";
        public PopupPositioning popupPositioning = PopupPositioning.Up;
        public Vector2 popupOffset;
        public string targetName = "";
        public string targetCallbackName = "";
        public bool arrow;
        /// <summary>
        /// The validator reads this only when arrow is true.
        /// </summary>
        public TutorialArrowData tutorialArrowData = new();
        /// <summary>
        /// PopUpBridge takes a clickable argument beside this record, so the value passed
        /// separately to the popup is the caller's and may differ from this one.
        /// </summary>
        public bool clickable = true;
        public bool allowCompleteActionByClick;
    }

    /// <summary>A board step: which board event ends it, and what it shows meanwhile.</summary>
    [Serializable]
    public class TutorialGameBoardData : MainTutorialDataContainer
    {
        public enum TutorialGameBoardCondition
        {
            Match3 = 0, Match4 = 1, Match5 = 2, MatchGoldTiles = 3, MatchAmphora = 4, MatchBomb = 5, MatchChains = 6,
            MatchNearFog = 7, MatchRocks = 8, ObstaclePopUp = 9, ObstacleUnlock = 10, CollectItem = 11,
            WithoutMatchedTiles = 12, NotClearedGoldTilesOnSpecificArea = 13, WithoutGridDestroyed = 14,
            CaveUnlocked = 15, PortalUnlocked = 16, TreasureChest = 17, GemOnBoard = 18, BattleMatch4 = 19,
        }

        public TutorialGameBoardCondition condition = TutorialGameBoardCondition.Match3;
        public int obstacleID;
        public bool arrow;
        public TutorialArrowData tutorialArrowData = new();
        public GameData.ItemType itemType = GameData.ItemType.PhoenixFeather;
        public TileType tilesType = TileType.TT_Normal_1;
        public int amountWithoutMatches;
        /// <summary>
        /// Has no flag to switch it on: the validator treats the window as used once its text id or
        /// its frame pack name is filled.
        /// </summary>
        public TutorialUIFormData uiForm = new();
        /// <summary>
        /// Treated by the validator as used once its textID is filled, again without a flag.
        /// </summary>
        public TutorialPopUpData tutorialPopUp = new();
        public bool turnOffUIRaycast;
    }

    /// <summary>A scripted step and the guidance it shows when its script is done.</summary>
    [Serializable]
    public class CustomTutorialData : MainTutorialDataContainer
    {
        public CustomActionType customActionType = CustomActionType.BombTutorial;
        /// <summary>
        /// The validator checks the popup only when form and arrow are both false, while form and
        /// arrow may go together. With popUp and arrow set, it checks the arrow alone.
        /// </summary>
        public bool popUp;
        public bool arrow;
        public bool form;
        public TutorialPopUpData tutorialPopUp = new();
        public TutorialUIFormData formData = new();
        public TutorialArrowData arrowData = new();
        /// <summary>
        /// May stay empty unless customActionType is UpgradePurchasing, where the validator reports
        /// an empty name.
        /// </summary>
        public string upgradeName = "";
    }
}
