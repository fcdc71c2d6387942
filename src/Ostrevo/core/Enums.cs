namespace Ostrevo.Core;

/// <summary>Suit letters as integers. k is spades on the practice table; j and s only index trump-box pictures.</summary>
public enum CardType { l = 0, c = 1, f = 2, k = 3, j = 4, s = 5 }

/// <summary>Table variants. Online tables run normal; the practice table uses the first five.</summary>
public enum Varient { normal = 0, solo = 1, mirror = 2, whiz = 3, suicide = 4, reverse = 5, autodouble = 6, mini = 7, plus = 8 }

public enum UIState { None = 0, Login = 1, Register = 2, ForgotPass = 3, Dashboard = 4, Play = 5, PracticePlay = 6 }

/// <summary>Sign-in kind stored as the preference "session".</summary>
public enum GameSession { None = 0, Guest = 1, fb = 2, gmail = 3, apple = 4 }

public enum AdsPriority { Admob = 0, Vidora = 1, Meta = 2 }

public enum ChooseSERVER { Local = 0, Dev = 1, Live = 2 }
