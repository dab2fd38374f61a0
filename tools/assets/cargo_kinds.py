"""Cargo kinds: everyday things a small child knows.

Each row: id, Twemoji code point, English name, Czech name, and the Czech word
as it stands in the request sentence (accusative), since Czech declines nouns.
"""

KINDS = [
    # fruit
    ("apple", "1f34e", "apple", "jablko", "jablko"),
    ("banana", "1f34c", "banana", "banán", "banán"),
    ("pear", "1f350", "pear", "hruška", "hrušku"),
    ("cherries", "1f352", "cherries", "třešně", "třešně"),
    ("strawberry", "1f353", "strawberry", "jahoda", "jahodu"),
    ("grapes", "1f347", "grapes", "hroznové víno", "hroznové víno"),
    ("watermelon", "1f349", "watermelon", "meloun", "meloun"),
    ("orange", "1f34a", "orange", "pomeranč", "pomeranč"),
    ("lemon", "1f34b", "lemon", "citron", "citron"),
    ("pineapple", "1f34d", "pineapple", "ananas", "ananas"),
    # vegetables
    ("carrot", "1f955", "carrot", "mrkev", "mrkev"),
    ("corn", "1f33d", "corn", "kukuřice", "kukuřici"),
    ("tomato", "1f345", "tomato", "rajče", "rajče"),
    ("broccoli", "1f966", "broccoli", "brokolice", "brokolici"),
    ("mushroom", "1f344", "mushroom", "houba", "houbu"),
    # food
    ("bread", "1f35e", "bread", "chleba", "chleba"),
    ("cheese", "1f9c0", "cheese", "sýr", "sýr"),
    ("egg", "1f95a", "egg", "vajíčko", "vajíčko"),
    ("cake", "1f382", "cake", "dort", "dort"),
    ("ice-cream", "1f366", "ice cream", "zmrzlina", "zmrzlinu"),
    ("lollipop", "1f36d", "lollipop", "lízátko", "lízátko"),
    ("cookie", "1f36a", "cookie", "sušenka", "sušenku"),
    # animals
    ("dog", "1f415", "dog", "pejsek", "pejska"),
    ("cat", "1f408", "cat", "kočka", "kočku"),
    ("cow", "1f404", "cow", "kráva", "krávu"),
    ("pig", "1f416", "pig", "prasátko", "prasátko"),
    ("sheep", "1f411", "sheep", "ovečka", "ovečku"),
    ("horse", "1f40e", "horse", "kůň", "koně"),
    ("hen", "1f414", "hen", "slepice", "slepici"),
    ("duck", "1f986", "duck", "kachna", "kachnu"),
    ("rabbit", "1f407", "rabbit", "králík", "králíka"),
    ("elephant", "1f418", "elephant", "slon", "slona"),
    ("frog", "1f438", "frog", "žába", "žábu"),
    ("fish", "1f41f", "fish", "rybka", "rybku"),
    ("turtle", "1f422", "turtle", "želva", "želvu"),
    # toys and things
    ("teddy-bear", "1f9f8", "teddy bear", "medvídek", "medvídka"),
    ("ball", "26bd", "ball", "míč", "míč"),
    ("balloon", "1f388", "balloon", "balónek", "balónek"),
    ("kite", "1fa81", "kite", "papírový drak", "papírového draka"),
    ("present", "1f381", "present", "dárek", "dárek"),
    ("drum", "1f941", "drum", "buben", "buben"),
    ("guitar", "1f3b8", "guitar", "kytara", "kytaru"),
    ("umbrella", "2602", "umbrella", "deštník", "deštník"),
    ("book", "1f4d5", "book", "kniha", "knihu"),
    ("sunflower", "1f33b", "sunflower", "slunečnice", "slunečnici"),
    ("tulip", "1f337", "tulip", "tulipán", "tulipán"),
    # vehicles
    ("car", "1f697", "car", "auto", "auto"),
    ("bus", "1f68c", "bus", "autobus", "autobus"),
    ("tractor", "1f69c", "tractor", "traktor", "traktor"),
    ("bicycle", "1f6b2", "bicycle", "kolo", "kolo"),
    ("airplane", "2708", "airplane", "letadlo", "letadlo"),
    ("sailboat", "26f5", "sailboat", "loďka", "loďku"),
    ("rocket", "1f680", "rocket", "raketa", "raketu"),
    ("helicopter", "1f681", "helicopter", "vrtulník", "vrtulník"),
    ("fire-engine", "1f692", "fire engine", "hasičské auto", "hasičské auto"),
]


def request_en(name):
    return f"Please bring me the {name}!"


def request_cs(accusative):
    return f"Přines mi, prosím, {accusative}!"
